namespace HexMerge.Game.Net;

/// <summary>The part of the reward manager that applies withdrawal and payee replies.</summary>
public interface ICashReplyHost
{
    void ReceiveCash(GCBCash reply);

    void ReceivePayment(GCBPayment reply);
}
