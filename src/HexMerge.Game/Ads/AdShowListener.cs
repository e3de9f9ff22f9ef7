/*
 * Carries the outcome of ad loads and shows from a source back to whoever asked. The requester
 * sets the handlers it cares about and hands the object over with its request; the source then
 * calls the on... methods, which pass the unit id on. Handlers run synchronously on the source's
 * calling thread, and an unset one is skipped.
 */
using HexMerge.Engine.Logging;

namespace HexMerge.Game.Ads;

public delegate void TTListenerParams1(string codeID);

public delegate void TTListenerParams2(string codeID, string message);

public delegate void TTListenerParams3(string codeID, AdInfo? adInfo);

/// <summary>
/// The callbacks of one show request. For a rewarded ad <see cref="onClose"/> means the reward was earned and
/// <see cref="onDissmiss"/> that the ad was hidden, rewarded or not.
/// </summary>
public sealed class AdShowListener
{
    public TTListenerParams1? onAdClickedListener { get; set; }

    public TTListenerParams1? onAdShowListener { get; set; }

    public TTListenerParams1? onDissmissListener { get; set; }

    public TTListenerParams2? onErrorListener { get; set; }

    public TTListenerParams1? onCompleteListener { get; set; }

    public TTListenerParams3? onCloseListener { get; set; }

    public void onAdClicked(string codeID)
    {
        // Logged before the handler runs, so the line appears even when no handler is set or the
        // handler throws.
        Log.Info(string.Format("AdShowListener onAdClicked {0} codeID:{1}", nameof(onAdClicked), codeID));
        onAdClickedListener?.Invoke(codeID);
    }

    public void onAdShow(string codeID)
    {
        Log.Info(string.Format("AdShowListener onAdShow {0} codeID:{1}", nameof(onAdShow), codeID));
        onAdShowListener?.Invoke(codeID);
    }

    public void onDissmiss(string codeID)
    {
        Log.Info(string.Format("AdShowListener onDissmiss {0} codeID:{1}", nameof(onDissmiss), codeID));
        onDissmissListener?.Invoke(codeID);
    }

    public void onError(string codeID, string message)
    {
        Log.Info(string.Format("AdShowListener onError {0} codeID:{1}, message:{2}", nameof(onError), codeID, message));
        onErrorListener?.Invoke(codeID, message);
    }

    public void onComplete(string codeID)
    {
        onCompleteListener?.Invoke(codeID);
    }

    /// <summary>
    /// Details are optional: DebugAdAdapter closes with the id alone, so a handler must accept a
    /// null adInfo.
    /// </summary>
    public void onClose(string codeID, AdInfo? adInfo = null)
    {
        if (adInfo is not null)
        {
            // The invariant culture keeps the decimal point in every locale: 0.5 is logged as 0.5,
            // not 0,5.
            Log.Info("price +++" + adInfo.price.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Log.Info("ad_source_id +++" + adInfo.ad_source_id);
        }

        onCloseListener?.Invoke(codeID, adInfo);
    }
}

/// <summary>The callbacks of one load request.</summary>
public sealed class AdLoadListener
{
    public TTListenerParams1? onSuccessListener { get; set; }

    /// <summary>
    /// Settable from outside so that a source can append to it: MaxAdAdapter adds its error counter
    /// with +=, and the requester's earlier handler still runs first.
    /// </summary>
    public TTListenerParams2? onErrorListener { get; set; }

    public void onSuccess(string codeID) => onSuccessListener?.Invoke(codeID);

    public void onError(string codeID, string message)
    {
        Log.Info(string.Format("AdLoadListener onError {0} codeID:{1}, message:{2}", nameof(onError), codeID, message));
        onErrorListener?.Invoke(codeID, message);
    }
}
