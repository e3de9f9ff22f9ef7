using HexMerge.Server.Economy;
using HexMerge.Server.Storage;
using HexMerge.Server.Wire;

namespace HexMerge.Server.Services;

/// <summary>One request of the reward server: the device from the header and the parsed body.</summary>
/// <param name="Address">The sender's network address, for the caps per address; empty when the host gives none.</param>
internal sealed record WireRequest(string Device, string Package, WireBody Body, string Address = "");

/// <summary>
/// The reward server's rules. Every amount is decided here from the economy file; the client's requests carry
/// only kinds and ids. Offers (a level pass amount, a wheel prize, a bubble card, a box, an offerwall reward)
/// are rows created here, claimed at most once by a conditional update, and they expire.
///
/// Watched videos: the client never reports an ad to this server, only the claim that follows it. A claim
/// the client makes after an ad is ad-gated: every bubble card, and every claim-window claim (level pass,
/// gold, wheel prize, wheel box) after the account's first <see cref="ClaimRules.freeClaims"/>, which the
/// client grants without a video. The automatic bubble extra, the box query and the offerwall close are not.
/// With <see cref="AdRewardRules.requireVerified"/> an ad-gated claim is paid only by consuming one of the ad
/// network's signed reward callbacks (<see cref="AdCallbacks"/>) in its own transaction, so a watched video
/// is one the network confirmed; without it the claim itself is taken as the proof. Either way an ad-gated
/// claim counts as one watched video toward the current step of every open order of the account
/// (withdrawals and the phone prize), so under verification the steps count verified videos only.
/// </summary>
internal sealed class RewardService(Database db, Accounts accounts, EconomyRules econ, TimeProvider time, Func<double> random, AdCallbacks callbacks)
{
    private const long Day = 86_400_000;

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    private static long DayOf(long ms) => ms / Day;

    private CountryRules CountryOf(AccountRow a) => econ.Country((int)a.CountryId);

    // ---------------------------------------------------------------- login and tables

    public async Task<string> LoginAsync(WireRequest req, CancellationToken ct)
    {
        var userId = req.Body.UserId();
        var bodyDevice = req.Body.Str("deviceudid", 128);
        if (bodyDevice.Length > 0 && bodyDevice != req.Device)
            throw new Refusal("device_mismatch");
        var language = req.Body.Int("language");
        var package = req.Package.Length > 0 ? req.Package : req.Body.Str("gamePackage", 128);
        var now = Now;

        var address = Clip(req.Address, 64);

        async Task<long> FindOrCreateAsync(Session s)
        {
            var existing = await s.ScalarAsync("SELECT id FROM accounts WHERE device_udid = @d", ("d", req.Device));
            if (existing is long found)
            {
                if (userId != 0 && userId != found)
                    throw new Refusal("device_mismatch");
                await s.ExecAsync("UPDATE accounts SET last_login_ms = @t, last_addr = @ip WHERE id = @a", ("t", now), ("ip", address), ("a", found));
                return found;
            }
            // A stored id of another device's account is refused; an id this server does not know (a reset
            // database) gets a fresh account for the device, which the client then stores.
            if (userId != 0 && await s.ScalarAsync("SELECT id FROM accounts WHERE id = @a", ("a", userId)) is not null)
                throw new Refusal("device_mismatch");
            await RequireAddressRoomAsync(s, address, now);
            var country = econ.HasCountry(language) ? language : econ.defaultCountry;
            var created = await s.ScalarAsync(
                "INSERT INTO accounts (device_udid, game_package, country_id, created_ms, last_login_ms, created_addr, last_addr) VALUES (@d, @p, @c, @t, @t, @ip, @ip) " +
                "ON CONFLICT (device_udid) DO NOTHING RETURNING id",
                ("d", req.Device), ("p", Clip(package, 128)), ("c", (long)country), ("t", now), ("ip", address));
            return created ?? await s.ScalarAsync("SELECT id FROM accounts WHERE device_udid = @d", ("d", req.Device))
                ?? throw new InvalidOperationException("account insert lost");
        }

        var (text, accountId, accountCountry) = await db.WriteAsync(async s =>
        {
            var id = await FindOrCreateAsync(s);
            var a = await Accounts.LockAsync(s, id);
            var country = CountryOf(a);
            var orders = Orders.Visible(await Orders.SettleAsync(s, id, now));
            a = await Accounts.LockAsync(s, id);
            var reply = new GCLogin
            {
                id = checked((int)a.Id),
                sumCash = Ledger.FromMinor(a.Money),
                currentGold = Ledger.GoldFromMinor(a.Gold),
                surplusTurntableNum = SpinsLeft(a, now),
                bMaxTurntableNum = econ.wheel.spinsPerDay,
                surplusBubbleCount = Math.Max(0, econ.bubbles.pagesPerDay - (int)(a.BubbleDay == DayOf(now) ? a.BubblePages : 0)),
                phoneDuration = econ.phone.durationDays,
                countDownList = WireJson.Inner(orders.Select(o => o.ToWire(now)).ToList()),
                turntableExtraList = WireJson.Inner(await BoxesAsync(s, a, country, now)),
                time = a.CreatedMs,
                updateTime = now,
                language = (int)a.CountryId,
            };
            return (WireJson.Serialize(reply), id, (int)a.CountryId);
        }, ct);
        // Only a committed account is remembered: a batch that fails after this write must not leave a
        // device pointing at an id that was rolled back.
        accounts.Remember(req.Device, accountId, accountCountry);
        return text;
    }

    /// <summary>Refuses a new account when its address has made the cap's worth within the last hour.</summary>
    private async Task RequireAddressRoomAsync(Session s, string address, long now)
    {
        var cap = econ.brakes.newAccountsPerAddressPerHour;
        if (cap <= 0 || address.Length == 0)
            return;
        // Two servers on one PostgreSQL database count one address under one lock.
        if (s.IsPostgres)
            await s.ExecAsync("SELECT pg_advisory_xact_lock(7254114, @k)", ("k", StableHash(address)));
        var recent = await s.ScalarAsync(
            "SELECT COUNT(*) FROM accounts WHERE created_addr = @ip AND created_ms > @since",
            ("ip", address), ("since", now - 3_600_000L)) ?? 0;
        if (recent >= cap)
            throw new Refusal("too_many_accounts");
    }

    private static int StableHash(string text)
    {
        var h = 2166136261u;
        foreach (var c in text)
            h = (h ^ c) * 16777619u;
        return unchecked((int)h);
    }

    public async Task<string> InitModelAsync(WireRequest req, CancellationToken ct)
    {
        var userId = req.Body.UserId();
        var op = req.Body.Int("operateType");
        var now = Now;
        if (op == 4)
        {
            // The country table comes before the first login, so the device may have no account yet; a device
            // that has one must still not speak for another account.
            var known = await accounts.FindAsync(req.Device, ct);
            if (userId != 0 && known is long k && k != userId)
                throw new Refusal("device_mismatch");
            return WireJson.Serialize(new GCInitModel { operateType = 4, countryPage = CountryPage() });
        }
        if (op is not (1 or 3))
            throw new Refusal("bad_request");
        var id = await accounts.RequireAsync(req.Device, userId, ct);
        if (op == 1)
        {
            return await db.PointReadAsync(async s =>
            {
                var a = await s.QueryOneAsync("SELECT " + AccountRow.Columns + " FROM accounts WHERE id = @a", AccountRow.Read, ("a", id))
                    ?? throw new Refusal("no_account");
                var c = CountryOf(a);
                return WireJson.Serialize(new GCInitModel
                {
                    operateType = 1,
                    userId = (int)id,
                    surplusTurntableNum = SpinsLeft(a, now),
                    countryPage = CountryPage(),
                    cashPage = c.cashOptions.Select((o, i) => new BCashModel(i + 1, i + 1, o.cashType, o.cashAmount, o.cost, o.auto, o.naturalOn)).ToList(),
                    BCashLoopTemplate = c.cashOptions.Select((o, i) => (o, i)).Where(x => econ.TemplateFor(x.o) is not null)
                        .Select(x => new LoopModel(x.i + 1, econ.TemplateFor(x.o)!.ad, econ.TemplateFor(x.o)!.time)).ToList(),
                    turntablePage = econ.wheel.segments.Select(w => new BTurntableModel(w.id, w.bonusType, w.bonusRate, w.weight, w.icon)).ToList(),
                    BPhoneTemplate = new PhoneModel(econ.phone.level, econ.phone.ad, econ.phone.time),
                    payTypePage = c.payTypes.Select(p => new PayTypeModel(p.id, c.id, p.payType, p.payPlatform, p.bankCode, p.on, p.payeeName,
                        p.payeePhone, p.phoneAreaCode, p.account, p.payeeAccountType, p.payeeBankBranch, p.checkDigit, p.payeeDocumentId)).ToList(),
                });
            }, ct);
        }
        return await db.WriteAsync(async s =>
        {
            var a = await Accounts.LockAsync(s, id);
            var page = await BubblePageAsync(s, a, now, create: true);
            return WireJson.Serialize(new GCInitModel
            {
                operateType = 3,
                userId = (int)id,
                surplusTurntableNum = SpinsLeft(a, now),
                bubblePage = page,
            });
        }, ct);
    }

    private List<CountryModel> CountryPage() =>
        econ.countries.Select(c => new CountryModel(c.id, c.parities, c.countryCode, c.currencySymbol)).ToList();

    // ---------------------------------------------------------------- level pass

    public async Task<Reply> GamePassAsync(WireRequest req, CancellationToken ct)
    {
        var id = await accounts.RequireAsync(req.Device, req.Body.UserId(), ct);
        var now = Now;
        var rules = econ.levelPass;
        return await db.WriteAsync<Reply>(async s =>
        {
            var a = await Accounts.LockAsync(s, id);
            // The player passes levels faster than the interval allows far more often than not: these
            // refusals come back as values, not exceptions.
            if (now - a.LastPassMs < rules.minIntervalSeconds * 1000L)
                return Refused(s, "pass_too_soon");
            var today = DayOf(now);
            var count = a.PassDay == today ? a.PassCount : 0;
            if (count >= rules.dailyLimit)
                return Refused(s, "pass_daily_limit");

            var country = CountryOf(a);
            var balance = Ledger.FromMinor(a.Money) / country.scale;
            var tier = rules.tiers.FirstOrDefault(t => t.belowBalance is null || balance < t.belowBalance) ?? rules.tiers[^1];
            var amount = country.RoundMoney((tier.min + (tier.max - tier.min) * (decimal)random()) * country.scale);
            if (amount <= 0)
                amount = country.parities == 1 ? 1 : 0.01m;

            // A new level pass replaces one the player let go unclaimed.
            await VoidOpenAsync(s, id, "levelpass");
            await InsertOfferAsync(s, id, "levelpass", "", Ledger.Money, Ledger.ToMinor(amount), now, now + rules.offerTtlSeconds * 1000L);
            await s.ExecAsync("UPDATE accounts SET last_pass_ms = @t, pass_day = @d, pass_count = @c WHERE id = @a",
                ("t", now), ("d", today), ("c", count + 1), ("a", id));
            return WireJson.Serialize(new GCGamePass { unclaimedRed = amount });
        }, ct); // on disk before the answer: the player is shown the amount as theirs
    }

    /// <summary>A refusal handed back from inside a write, whose changes are undone as for a thrown one.</summary>
    private static Reply Refused(Session s, string key)
    {
        s.Undo();
        return Reply.Refuse(new Refusal(key));
    }

    // ---------------------------------------------------------------- claims

    public async Task<string> ReceiveRewardAsync(WireRequest req, CancellationToken ct)
    {
        var userId = req.Body.UserId();
        var type = req.Body.Int("operateType");
        var itemId = req.Body.Int("id");
        if (type is < 1 or > 8 || itemId < -1)
            throw new Refusal("bad_request");
        var id = await accounts.RequireAsync(req.Device, userId, ct);
        var verify = econ.adRewards.requireVerified;
        var placements = econ.adRewards.PlacementsFor(type);
        if (verify && await MayBeAdGatedAsync(id, type, ct))
        {
            // The network's callback may still be on its way: wait briefly for it outside the transaction, so
            // the claim holds no lock while it waits; the claim then consumes it (or is refused) inside.
            await callbacks.WaitForAsync(id, placements, ct);
        }
        var now = Now;
        return await db.WriteAsync(async s =>
        {
            var a = await Accounts.LockAsync(s, id);
            var (minute, minuteCount) = CountClaimMinute(a, now);
            var country = CountryOf(a);
            var reply = new GCReceiveReward { operateType = type };
            var countsAsVideo = false;
            var claimWindow = false;
            switch (type)
            {
                case 1:
                    await ClaimNewestAsync(s, id, "levelpass", now, "levelpass");
                    claimWindow = true;
                    break;
                case 2:
                    await ClaimNewestAsync(s, id, "coin", now, "coin");
                    claimWindow = true;
                    break;
                case 5:
                    await ClaimNewestAsync(s, id, "wheel", now, "wheel");
                    claimWindow = true;
                    break;
                case 3:
                    reply.model = await ClaimBubbleAsync(s, a, itemId, now);
                    countsAsVideo = true;
                    break;
                case 4:
                    await ClaimBubbleExtraAsync(s, a, now);
                    break;
                case 6:
                    reply.ExtraReward = await ClaimBoxAsync(s, a, country, itemId, now);
                    claimWindow = true;
                    break;
                case 7:
                    reply.bonusNum = await OfferBoxAsync(s, a, country, itemId, now);
                    break;
                case 8:
                    await ClaimOfferwallAsync(s, id, now);
                    break;
            }
            // A claim-window claim is counted; once the free ones are used, the client showed a video first.
            if (claimWindow)
                countsAsVideo = IsPastFreeClaims(a.ClaimCount);
            // A refusal here rolls the whole claim back: the offer stays open for the next try.
            if (countsAsVideo && verify && !await callbacks.ConsumeAsync(s, id, placements, now, "claim:" + type.ToString(System.Globalization.CultureInfo.InvariantCulture)))
                throw new Refusal("ad_not_verified");
            if (countsAsVideo)
                await Orders.CountVideoAsync(s, id, now);
            // The account's counters move in one statement, which also reads the balances the reply shows.
            var balances = await s.QueryAsync(
                "UPDATE accounts SET claim_minute = @m, claim_minute_count = @n, claim_count = claim_count + @k, videos = videos + @v " +
                "WHERE id = @a RETURNING money, gold",
                r => (r.GetInt64(0), r.GetInt64(1)),
                ("m", minute), ("n", minuteCount), ("k", claimWindow ? 1L : 0L), ("v", countsAsVideo ? 1L : 0L), ("a", id));
            var (money, gold) = balances.Count == 1 ? balances[0] : throw new Refusal("no_account");
            reply.sumCash = Ledger.FromMinor(money);
            reply.currentGold = Ledger.GoldFromMinor(gold);
            return WireJson.Serialize(reply);
        }, ct);
    }

    /// <summary>
    /// Counts the claim into its account's minute of the server's clock (over the cap it is refused): the
    /// minute and its count to store. With no cap the stored ones stay as they are.
    /// </summary>
    private (long Minute, long Count) CountClaimMinute(AccountRow a, long now)
    {
        var cap = econ.brakes.claimsPerAccountPerMinute;
        if (cap <= 0)
            return (a.ClaimMinute, a.ClaimMinuteCount);
        var minute = now / 60_000;
        var count = a.ClaimMinute == minute ? a.ClaimMinuteCount : 0;
        if (count >= cap)
            throw new Refusal("too_many", Hosting.AnswerKind.TooMany);
        return (minute, count + 1);
    }

    /// <summary>Whether the claim would be ad-gated as the account stands now (the transaction decides for good).</summary>
    private async Task<bool> MayBeAdGatedAsync(long id, int type, CancellationToken ct)
    {
        if (type == 3)
            return true;
        if (type is not (1 or 2 or 5 or 6))
            return false;
        var claims = await db.PointReadAsync(s => s.ScalarAsync("SELECT claim_count FROM accounts WHERE id = @a", ("a", id)), ct);
        return IsPastFreeClaims(claims ?? 0);
    }

    /// <summary>Whether the next claim-window claim, after <paramref name="claimsBefore"/> of them, comes after a video.</summary>
    private bool IsPastFreeClaims(long claimsBefore) => claimsBefore + 1 > econ.claims.freeClaims;

    private static Task VoidOpenAsync(Session s, long account, string kind) =>
        s.ExecAsync("UPDATE offers SET status = 2 WHERE account_id = @a AND kind = @k AND status = 0", ("a", account), ("k", kind));

    private static Task<long?> InsertOfferAsync(Session s, long account, string kind, string reference, int currency, long amount, long now, long expires) =>
        s.ScalarAsync(
            "INSERT INTO offers (account_id, kind, ref, currency, amount, status, created_ms, expires_ms) " +
            "VALUES (@a, @k, @r, @c, @m, 0, @t, @e) RETURNING id",
            ("a", account), ("k", kind), ("r", reference), ("c", (long)currency), ("m", amount), ("t", now), ("e", expires));

    private sealed record OfferRow(long Id, string Ref, int Currency, long Amount, int Status, long ExpiresMs);

    private static OfferRow ReadOffer(System.Data.Common.DbDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), (int)r.GetInt64(2), r.GetInt64(3), (int)r.GetInt64(4), r.GetInt64(5));

    private const string OfferColumns = "id, ref, currency, amount, status, expires_ms";

    /// <summary>
    /// Claims one offer: the conditional update succeeds for exactly one of any number of racing claims, and
    /// only that one writes the ledger row.
    /// </summary>
    private static async Task ClaimOfferAsync(Session s, long account, OfferRow offer, string reason, long now)
    {
        if (offer.Status != 0)
            throw new Refusal("no_offer");
        if (offer.ExpiresMs <= now)
            throw new Refusal("expired");
        var changed = await s.ExecAsync(
            "UPDATE offers SET status = 1, claimed_ms = @t WHERE id = @o AND status = 0 AND expires_ms > @t",
            ("t", now), ("o", offer.Id));
        if (changed != 1)
            throw new Refusal("no_offer");
        await Ledger.CreditAsync(s, account, offer.Currency, offer.Amount, reason, "offer:" + offer.Id, now);
    }

    private static async Task ClaimNewestAsync(Session s, long account, string kind, long now, string reason)
    {
        var offer = await s.QueryOneAsync(
            "SELECT " + OfferColumns + " FROM offers WHERE account_id = @a AND kind = @k AND status = 0 ORDER BY id DESC LIMIT 1",
            ReadOffer, ("a", account), ("k", kind)) ?? throw new Refusal("no_offer");
        await ClaimOfferAsync(s, account, offer, reason, now);
    }

    private static async Task ClaimOfferwallAsync(Session s, long account, long now)
    {
        // Only what the offerwall provider reported for this account is paid; a close with nothing reported
        // is answered with the balances as they stand.
        var open = await s.QueryAsync(
            "SELECT " + OfferColumns + " FROM offers WHERE account_id = @a AND kind = 'offerwall' AND status = 0 AND expires_ms > @t ORDER BY id",
            ReadOffer, ("a", account), ("t", now));
        foreach (var offer in open)
            await ClaimOfferAsync(s, account, offer, "offerwall", now);
    }

    // ---------------------------------------------------------------- bubbles

    private sealed record PageRow(long Id, long ExpiresMs, int CardCount, bool ExtraClaimed);

    private static Task<PageRow?> CurrentPageAsync(Session s, long account) =>
        s.QueryOneAsync(
            "SELECT id, expires_ms, card_count, extra_claimed FROM bubble_pages WHERE account_id = @a ORDER BY id DESC LIMIT 1",
            r => new PageRow(r.GetInt64(0), r.GetInt64(1), (int)r.GetInt64(2), r.GetInt64(3) != 0), ("a", account));

    private async Task<List<BubbleModel>> BubblePageAsync(Session s, AccountRow a, long now, bool create)
    {
        var page = await CurrentPageAsync(s, a.Id);
        if (page is null || page.ExpiresMs <= now || page.ExtraClaimed)
        {
            if (!create)
                return [];
            var today = DayOf(now);
            var used = a.BubbleDay == today ? a.BubblePages : 0;
            if (used >= econ.bubbles.pagesPerDay || econ.bubbles.cards.Count == 0)
                throw new Refusal("bubbles_done");
            var country = CountryOf(a);
            var expires = now + econ.bubbles.pageTtlSeconds * 1000L;
            var pageId = await s.ScalarAsync(
                "INSERT INTO bubble_pages (account_id, created_ms, expires_ms, card_count) VALUES (@a, @t, @e, @n) RETURNING id",
                ("a", a.Id), ("t", now), ("e", expires), ("n", (long)econ.bubbles.cards.Count)) ?? throw new InvalidOperationException("page insert");
            for (var i = 0; i < econ.bubbles.cards.Count; i++)
            {
                var card = econ.bubbles.cards[i];
                var (currency, amount) = CardAmount(country, card);
                await InsertOfferAsync(s, a.Id, "bubble", pageId + ":" + (i + 1), currency, Ledger.ToMinor(amount), now, expires);
            }
            await s.ExecAsync("UPDATE accounts SET bubble_day = @d, bubble_pages = @n WHERE id = @a", ("d", today), ("n", used + 1), ("a", a.Id));
            page = new PageRow(pageId, expires, econ.bubbles.cards.Count, false);
        }
        var cards = await s.QueryAsync(
            "SELECT " + OfferColumns + " FROM offers WHERE account_id = @a AND kind = 'bubble' AND ref LIKE @p ORDER BY id",
            ReadOffer, ("a", a.Id), ("p", page.Id + ":%"));
        return cards.Select(c => ToBubble(c)).OrderBy(b => b.id).ToList();
    }

    private static (int Currency, decimal Amount) CardAmount(CountryRules country, BubbleCard card) =>
        card.type == 2
            ? (Ledger.Gold, Math.Max(1, Math.Round(card.amount)))
            : (Ledger.Money, Math.Max(country.parities == 1 ? 1 : 0.01m, country.RoundMoney(card.amount * country.scale)));

    private static BubbleModel ToBubble(OfferRow c)
    {
        var cardId = int.Parse(c.Ref[(c.Ref.IndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        return new BubbleModel(cardId, c.Currency == Ledger.Gold ? 2 : 1, Ledger.FromMinor(c.Amount), c.Status == 1 ? 1 : 0);
    }

    private static async Task<BubbleModel> ClaimBubbleAsync(Session s, AccountRow a, int cardId, long now)
    {
        if (cardId < 1)
            throw new Refusal("unknown_item");
        var page = await CurrentPageAsync(s, a.Id) ?? throw new Refusal("no_offer");
        var card = await s.QueryOneAsync(
            "SELECT " + OfferColumns + " FROM offers WHERE account_id = @a AND kind = 'bubble' AND ref = @r",
            ReadOffer, ("a", a.Id), ("r", page.Id + ":" + cardId)) ?? throw new Refusal("unknown_item");
        if (card.Status == 1)
            throw new Refusal("already_open");
        await ClaimOfferAsync(s, a.Id, card, "bubble", now);
        return ToBubble(card with { Status = 1 });
    }

    private async Task ClaimBubbleExtraAsync(Session s, AccountRow a, long now)
    {
        var page = await CurrentPageAsync(s, a.Id) ?? throw new Refusal("no_offer");
        if (page.ExtraClaimed)
            throw new Refusal("no_offer");
        if (page.ExpiresMs <= now)
            throw new Refusal("expired");
        var open = await s.ScalarAsync(
            "SELECT COUNT(*) FROM offers WHERE account_id = @a AND kind = 'bubble' AND ref LIKE @p AND status = 1",
            ("a", a.Id), ("p", page.Id + ":%"));
        if (open != page.CardCount)
            throw new Refusal("extra_not_ready");
        var changed = await s.ExecAsync("UPDATE bubble_pages SET extra_claimed = 1 WHERE id = @p AND extra_claimed = 0", ("p", page.Id));
        if (changed != 1)
            throw new Refusal("no_offer");
        var country = CountryOf(a);
        var amount = Math.Max(country.parities == 1 ? 1 : 0.01m, country.RoundMoney(econ.bubbles.extra * country.scale));
        await Ledger.CreditAsync(s, a.Id, Ledger.Money, Ledger.ToMinor(amount), "bubble_extra", "page:" + page.Id, now);
    }

    // ---------------------------------------------------------------- wheel

    private int SpinsLeft(AccountRow a, long now) =>
        Math.Max(0, econ.wheel.spinsPerDay - (int)(a.SpinDay == DayOf(now) ? a.SpinCount : 0));

    private static int SpinsUsed(AccountRow a, long now) => (int)(a.SpinDay == DayOf(now) ? a.SpinCount : 0);

    public async Task<string> TurnTableAsync(WireRequest req, CancellationToken ct)
    {
        var id = await accounts.RequireAsync(req.Device, req.Body.UserId(), ct);
        var now = Now;
        var rules = econ.wheel;
        return await db.WriteAsync(async s =>
        {
            var a = await Accounts.LockAsync(s, id);
            var used = SpinsUsed(a, now);
            if (used >= rules.spinsPerDay)
                throw new Refusal("no_spins");
            var total = rules.segments.Sum(w => w.weight);
            var roll = random() * total;
            var index = 0;
            for (var acc = 0.0; index < rules.segments.Count - 1; index++)
            {
                acc += rules.segments[index].weight;
                if (roll < acc)
                    break;
            }
            var seg = rules.segments[index];
            var country = CountryOf(a);
            var (currency, amount) = seg.bonusType == 2
                ? (Ledger.Gold, Math.Max(1, Math.Round(seg.bonusRate)))
                : (Ledger.Money, Math.Max(country.parities == 1 ? 1 : 0.01m, country.RoundMoney(seg.bonusRate * country.scale)));
            await VoidOpenAsync(s, id, "wheel");
            await InsertOfferAsync(s, id, "wheel", "", currency, Ledger.ToMinor(amount), now, now + rules.offerTtlSeconds * 1000L);
            await s.ExecAsync("UPDATE accounts SET spin_day = @d, spin_count = @c WHERE id = @a", ("d", DayOf(now)), ("c", (long)used + 1), ("a", id));
            var (_, gold) = await Ledger.BalancesAsync(s, id);
            return WireJson.Serialize(new GCTurnTable
            {
                surplusTurntableNum = rules.spinsPerDay - used - 1,
                areaId = index + 1,
                bonusNum = amount,
                bonusType = currency == Ledger.Gold ? 2 : 1,
                currentGold = Ledger.GoldFromMinor(gold),
            });
        }, ct);
    }

    private decimal BoxAmount(CountryRules country, WheelBox box) =>
        Math.Max(country.parities == 1 ? 1 : 0.01m, country.RoundMoney(box.reward * country.scale));

    /// <summary>Boxes belong to a day's spins: they unlock as today's spins are used and are claimed once a day.</summary>
    private async Task<List<BTurnTableExtra>> BoxesAsync(Session s, AccountRow a, CountryRules country, long now)
    {
        var today = DayOf(now);
        var claimed = await s.QueryAsync(
            "SELECT ref FROM offers WHERE account_id = @a AND kind = 'wheel_box' AND status = 1 AND ref LIKE @p",
            r => r.GetString(0), ("a", a.Id), ("p", today + ":%"));
        return econ.wheel.boxes.Select(b => new BTurnTableExtra(b.id, claimed.Contains(today + ":" + b.id) ? 1 : 0, BoxAmount(country, b))).ToList();
    }

    private async Task<decimal> OfferBoxAsync(Session s, AccountRow a, CountryRules country, int boxId, long now)
    {
        var box = econ.wheel.boxes.FirstOrDefault(b => b.id == boxId) ?? throw new Refusal("unknown_item");
        if (SpinsUsed(a, now) < box.id)
            throw new Refusal("box_locked");
        var reference = DayOf(now) + ":" + box.id;
        var existing = await s.QueryAsync(
            "SELECT " + OfferColumns + " FROM offers WHERE account_id = @a AND kind = 'wheel_box' AND ref = @r",
            ReadOffer, ("a", a.Id), ("r", reference));
        if (existing.Any(o => o.Status == 1))
            throw new Refusal("no_offer");
        var open = existing.FirstOrDefault(o => o.Status == 0 && o.ExpiresMs > now);
        if (open is not null)
            return Ledger.FromMinor(open.Amount);
        var amount = BoxAmount(country, box);
        await s.ExecAsync("UPDATE offers SET status = 2 WHERE account_id = @a AND kind = 'wheel_box' AND ref = @r AND status = 0",
            ("a", a.Id), ("r", reference));
        await InsertOfferAsync(s, a.Id, "wheel_box", reference, Ledger.Money, Ledger.ToMinor(amount), now, now + econ.wheel.offerTtlSeconds * 1000L);
        return amount;
    }

    private async Task<BTurnTableExtra> ClaimBoxAsync(Session s, AccountRow a, CountryRules country, int boxId, long now)
    {
        var box = econ.wheel.boxes.FirstOrDefault(b => b.id == boxId) ?? throw new Refusal("unknown_item");
        var offer = await s.QueryOneAsync(
            "SELECT " + OfferColumns + " FROM offers WHERE account_id = @a AND kind = 'wheel_box' AND ref = @r AND status = 0 ORDER BY id DESC LIMIT 1",
            ReadOffer, ("a", a.Id), ("r", DayOf(now) + ":" + box.id)) ?? throw new Refusal("no_offer");
        await ClaimOfferAsync(s, a.Id, offer, "wheel_box", now);
        return new BTurnTableExtra(box.id, 1, Ledger.FromMinor(offer.Amount));
    }

    private static string Clip(string s, int max) => s.Length <= max ? s : s[..max];
}
