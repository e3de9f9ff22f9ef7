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
    public List<Sprite> JapanPayIcon = new();
    public List<Sprite> KRPayIcon = new();

    protected override void OnAcceptedValidly()
    {
        GameObject.Persistent = true;
        var art = GameArt.For(World);
        Sprite Badge(string name, string top, string bottom, PayGlyph glyph) => art.PayBadge(name, Color.FromHex(top), Color.FromHex(bottom), glyph);

        PayPayIcon = Badge("wallet_red", "#FF6B6B", "#E03A4A", PayGlyph.Wallet);
        GooglePlayIcon = Badge("store_green", "#49D17D", "#1FA05A", PayGlyph.Play);
        NubackIcon = Badge("card_purple", "#A66BFF", "#7A35E0", PayGlyph.Card);
        BancoIcon = Badge("bank_navy", "#4C7BE8", "#2A4FB8", PayGlyph.Bank);
        MoMoIcon = Badge("wallet_pink", "#FF7AC0", "#D93C93", PayGlyph.Wallet);
        ZaloIcon = Badge("phone_blue", "#4FB2FF", "#1F7CE0", PayGlyph.Phone);
        GCashIcon = Badge("wallet_blue", "#5AA0FF", "#2D64D9", PayGlyph.Wallet);
        PayMayaIcon = Badge("card_teal", "#3FD6B6", "#17A389", PayGlyph.Card);
        OVOIcon = Badge("wallet_violet", "#8D6BFF", "#5A3CD0", PayGlyph.Wallet);
        DANAIcon = Badge("bolt_sky", "#4FC3FF", "#168FD6", PayGlyph.Bolt);
        GojekIcon = Badge("phone_green", "#44CC66", "#1E9A42", PayGlyph.Phone);
        LinkAjaIcon = Badge("coin_red", "#FF7A5C", "#E0452A", PayGlyph.Coin);
        TrueMoneyIcon = Badge("wallet_orange", "#FFAA3D", "#E57A10", PayGlyph.Wallet);
        KPlusIcon = Badge("bank_green", "#3DCB8A", "#129A5E", PayGlyph.Bank);
        AirPay = Badge("bolt_orange", "#FF9A4D", "#E0641E", PayGlyph.Bolt);
        JapanPayIcon = [Badge("card_red", "#FF7070", "#D93A3A", PayGlyph.Card), Badge("coin_gold", "#FFC94D", "#E09A12", PayGlyph.Coin), Badge("bank_blue", "#5C8CFF", "#3358D6", PayGlyph.Bank)];
        KRPayIcon = [Badge("wallet_yellow", "#FFD84D", "#E0AE12", PayGlyph.Wallet), Badge("phone_teal", "#3FD0C8", "#14A097", PayGlyph.Phone)];
    }

    /// <summary>The logos for this device: the two shown everywhere first, then those of its language class.</summary>
    public List<Sprite> GetNeedShowImgList() => GetNeedShowImgList(LanguageLocalizationManager.GetNativeSystem());

    public List<Sprite> GetNeedShowImgList(NativeSystemLanguage language)
    {
        var list = new List<Sprite?> { PayPayIcon, GooglePlayIcon };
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

        return list.OfType<Sprite>().ToList();
    }
}
