/*
 * Fills a set of badge sprites once and picks from them the list that fits a language.
 * OnAcceptedValidly loads the fields from the world's art, and GetNeedShowImgList reads them on
 * each call, so a field changed later shows up in the next list. Before the fields are filled the
 * answer is an empty list, not an error.
 */
using HexMerge.Engine.UI;
using HexMerge.Game.Art;
using HexMerge.Game.Config;
using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.Reward;

/// <summary>
/// The payment logos the reward animations show, as generic badges of the kinds of payment each country
/// uses. One per world, made on first use.
/// </summary>
public sealed class Red1AbroadPayImg : SingletonBehaviour<Red1AbroadPayImg>
{
    public Sprite? PayPayIcon;
    public Sprite? GooglePlayIcon;
    public Sprite? NubackIcon;
    public Sprite? BancoIcon;
    public Sprite? MoMoIcon;
    public Sprite? ZaloIcon;
    public Sprite? GCashIcon;
    public Sprite? PayMayaIcon;
    public Sprite? OVOIcon;
    public Sprite? DANAIcon;
    public Sprite? GojekIcon;
    public Sprite? LinkAjaIcon;
    public Sprite? TrueMoneyIcon;
    public Sprite? KPlusIcon;
    public Sprite? AirPay;
    /// <summary>
    /// Starts empty, not null, so that AddRange works even before the badges are loaded.
    /// </summary>
    public List<Sprite> JapanPayIcon = new();
    public List<Sprite> KRPayIcon = new();

    protected override void OnAcceptedValidly()
    {
        GameObject.Persistent = true;
        // Takes the art of the world this object belongs to.
        var art = GameArt.For(World);
        Sprite Badge(string name) => art.PayBadge(name);

        PayPayIcon = Badge("wallet_red");
        GooglePlayIcon = Badge("store_green");
        NubackIcon = Badge("card_purple");
        BancoIcon = Badge("bank_navy");
        MoMoIcon = Badge("wallet_pink");
        ZaloIcon = Badge("phone_blue");
        GCashIcon = Badge("wallet_blue");
        PayMayaIcon = Badge("card_teal");
        OVOIcon = Badge("wallet_violet");
        DANAIcon = Badge("bolt_sky");
        GojekIcon = Badge("phone_green");
        LinkAjaIcon = Badge("coin_red");
        TrueMoneyIcon = Badge("wallet_orange");
        KPlusIcon = Badge("bank_green");
        AirPay = Badge("bolt_orange");
        JapanPayIcon = [Badge("card_red"), Badge("coin_gold"), Badge("bank_blue")];
        KRPayIcon = [Badge("wallet_yellow"), Badge("phone_teal")];
    }

    /// <summary>The logos for this device: the two shown everywhere first, then those of its language class.</summary>
    public List<Sprite> GetNeedShowImgList() => GetNeedShowImgList(LanguageLocalizationManager.GetNativeSystem());

    public List<Sprite> GetNeedShowImgList(NativeSystemLanguage language)
    {
        // The entries may be null here, since the fields are null until loaded; the last step
        // filters them out.
        var list = new List<Sprite?> { PayPayIcon, GooglePlayIcon };
        // A language without a case gets just the two shared logos: JP gives 2 + 3 = 5 sprites, TH
        // gives 4, an unlisted one 2.
        switch (language)
        {
            case NativeSystemLanguage.JP: list.AddRange(JapanPayIcon); break;
            case NativeSystemLanguage.BR: list.AddRange([NubackIcon, BancoIcon]); break;
            case NativeSystemLanguage.KR: list.AddRange(KRPayIcon); break;
            case NativeSystemLanguage.ID: list.AddRange([OVOIcon, DANAIcon]); break;
            case NativeSystemLanguage.TH: list.AddRange([TrueMoneyIcon, KPlusIcon]); break;
            case NativeSystemLanguage.PH: list.AddRange([GCashIcon, PayMayaIcon]); break;
            case NativeSystemLanguage.VN: list.AddRange([MoMoIcon, ZaloIcon]); break;
        }

        // Drops the nulls and keeps the order. The result is a new list, so a caller can change it
        // without altering JapanPayIcon or KRPayIcon.
        return list.OfType<Sprite>().ToList();
    }
}
