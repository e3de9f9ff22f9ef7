/*
 * Fetches the reward server's tables and answers country lookups in them. A type 4 request brings
 * the countries, and its reply starts the login. The login then requests type 1 if the full tables
 * are not yet in. Every table reply goes through setModelData before anything acts on it, because
 * the login and the bubble window read the stored lists. The lookups depend on the login reply for
 * the country id and fall back to defaults before it.
 */
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.UI;
using HexMerge.Game.Net;

namespace HexMerge.Game.Reward;

/// <summary>
/// The server's tables: the country table before login, the full tables after it, and the pictures and
/// names looked up in them by the account's country.
/// </summary>
public sealed partial class Abroad2Manager
{
    public void SendInitModelMsg(int type)
    {
        if (type == 4)
        {
            // Set before sending and not cleared on failure, so a second type 4 call does nothing.
            if (countryModelSent)
            {
                return;
            }

            countryModelSent = true;
            isSendingCountryModelMsg = true;
            // Stays set through the login that follows; login success, the last failed retry or
            // the error action below clears it.
            handshakeUnderWay = true;

            // The country request is not retried; failing it only ends the handshake of this process.
            new CGInitModel(4, 0).SendBMessage(CGBase.DefaultTimeout).AddBMessageEvent(ReceiveInitModelMsg).AddErrorAction(() =>
            {
                isSendingCountryModelMsg = false;
                handshakeUnderWay = false;
                Log.Warning("Abroad2Manager: no country table; the economy stays logged out");
            });
            return;
        }

        var now = World.Clock.GetUtcNow();
        // One time stamp serves all types but 4: a type 3 request soon after a type 1 is dropped
        // silently, not queued.
        if ((now - lastSendInitModelTime).TotalSeconds <= InitModelMinSeconds)
        {
            return;
        }

        lastSendInitModelTime = now;
        new CGInitModel(type, gcLogin?.language ?? 0).SendBMessage(CGBase.DefaultTimeout).AddBMessageEvent(ReceiveInitModelMsg);
    }

    public void ReceiveInitModelMsg(GCBase message)
    {
        if (message is not GCInitModel reply)
        {
            return;
        }

        isInitModels = true;
        initModel = reply;
        setModelData(reply);
        if (reply.operateType == 4)
        {
            isSendingCountryModelMsg = false;
            // The country reply does not count as the full tables; left true, it would make
            // receiveLoginMsg skip its type 1 request.
            isInitModels = false;
            // Must follow setModelData, since the device record takes its country id from
            // countryPage.
            sendLogin();
        }
        else
        {
            TakeSpinsLeft(reply);
            if (reply.operateType == 3)
            {
                OpenBubbleWindow();
            }
        }
    }

    /// <summary>
    /// Takes the lists a table reply carries. A repeated reply replaces the option lists and the step
    /// templates rather than adding to them, so no option is listed twice.
    /// </summary>
    public void setModelData(GCInitModel reply)
    {
        // A null list keeps the earlier table, while an empty one replaces it.
        if (reply.countryPage is not null)
        {
            countryPage = reply.countryPage.Where(static c => c is not null).ToList();
        }

        if (reply.turntablePage is not null)
        {
            turntablePage = reply.turntablePage.Where(static t => t is not null).ToList();
        }

        if (reply.bubblePage is not null)
        {
            bubblePage = reply.bubblePage.Where(static b => b is not null).ToList();
        }

        if (reply.cashPage is not null)
        {
            cashPage = reply.cashPage.Where(static c => c is not null).ToList();
            // Both keep the table's order, which MoneyGoal and GoldGoal rely on; other cash types
            // stay in cashPage only.
            cashMoneyPage = cashPage.Where(static c => c.cashType == 1).ToList();
            cashGoldPage = cashPage.Where(static c => c.cashType == 2).ToList();
        }

        if (reply.BPhoneTemplate is not null)
        {
            BPhoneTemplate = reply.BPhoneTemplate;
        }

        if (reply.BCashLoopTemplate is not null)
        {
            var templates = new Dictionary<int, LoopModel>();
            foreach (var loop in reply.BCashLoopTemplate.Where(static l => l is not null))
            {
                // With a repeated cashId the later entry wins.
                templates[loop.cashId] = loop;
            }

            BCashLoopTemplate = templates;
        }

        if (reply.payTypePage is not null)
        {
            payTypePage = reply.payTypePage.Where(static p => p is not null).ToList();
            openPayPage = payTypePage.Where(static p => p.on == "1").ToList();
        }
    }

    /// <summary>
    /// Empty before login or without a matching country, which canShowAutoCash treats as not
    /// closed.
    /// </summary>
    public string getLanguageNameByLanguage() =>
        gcLogin is null ? "" : countryPage.FirstOrDefault(c => c.id == gcLogin.language)?.countryCode ?? "";

    public Sprite? getMoneyIconInCountriesByLanguage() => ByCountry(countryIconSprites);

    public Sprite? getMoneyBgInCountriesByLanguage() => ByCountry(countryCashBgSprites);

    public Sprite? getBubbleIconInCountriesByLanguage(int type)
    {
        if (bubbleIcons.Count == 0)
        {
            return null;
        }

        if (type == 2)
        {
            return bubbleIcons.Count > 1 ? bubbleIcons[1] : bubbleIcons[0];
        }

        var language = gcLogin?.language ?? 0;
        if (language == 0)
        {
            return bubbleIcons[0];
        }

        // Country icons start at index 2: with four icons, language 2 gives index 3, while
        // language 3 falls back to type - 1.
        var index = language + 1 < bubbleIcons.Count ? language + 1 : type - 1;
        return index >= 0 && index < bubbleIcons.Count ? bubbleIcons[index] : bubbleIcons[0];
    }

    /// <summary>
    /// The country id is the index itself; an id outside the list takes entry 0, and an entry may
    /// itself be null.
    /// </summary>
    private Sprite? ByCountry(List<Sprite?> sprites)
    {
        if (sprites.Count == 0)
        {
            return null;
        }

        var language = gcLogin?.language ?? 0;
        return language >= 0 && language < sprites.Count ? sprites[language] : sprites[0];
    }
}
