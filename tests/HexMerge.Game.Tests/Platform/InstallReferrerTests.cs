/*
 * Checks how GoogleInstallPlugin turns an install referrer into an organic or paid judgement. The
 * plugin asks its source for the text, splits out the campaign fields, evaluates the configured
 * rule on them, then stores the result, records two events and answers the caller. Start wires a
 * world, the rule and a scripted source together, and the test decides when, or whether, the
 * source answers. A referrer already stored skips the source, and a source that stays silent leads
 * to a default answer after ten seconds.
 */
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Platform;
using HexMerge.Game.Tracking;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Platform;

public sealed class InstallReferrerTests
{
    // The rule sees the fields as variables; a value that looks like code stays a value.
    private const string Rule = " utmSource == '' or utmMedium == 'organic'";

    /// <summary>
    /// Keeps the plugin's callback without calling it, so a test can answer at once, late or not at
    /// all.
    /// </summary>
    private sealed class ScriptedSource : IInstallReferrerSource
    {
        public int Requests { get; private set; }

        /// <summary>
        /// Null until the plugin has asked for the referrer.
        /// </summary>
        public Action<string>? Answer { get; private set; }

        public void CheckApkSource(string objectName, string methodName, Action<string> answer)
        {
            Requests++;
            Answer = answer;
        }
    }

    /// <summary>
    /// Sets up in the order the plugin needs: rule and stored referrer first, then the source, then
    /// Init and the status request. The caller owns the returned world and must dispose it; the
    /// list collects each judgement delivered.
    /// </summary>
    private static (TestWorld T, ScriptedSource Source, List<bool> Answers) Start(string? stored = null)
    {
        var t = TestWorld.Create();
        GameConfigHelper.SetGameConfig(new GameConfig { organicEvalExpression = Rule });
        if (stored is not null)
        {
            t.World.Settings.SetString(GoogleInstallPlugin.INSTALL_REFERRER_KEY, stored);
        }

        var source = new ScriptedSource();
        // Comes before Init so that the plugin's request reaches the script and can be counted.
        GoogleInstallPlugin.UseSource(t.World, source);
        var answers = new List<bool>();
        GoogleInstallPlugin.Instance.Init();
        GoogleInstallPlugin.Instance.GetInstallStatus(answers.Add);
        return (t, source, answers);
    }

    private static List<TrackedEvent> Events(string name) => DataTrackingManager.Instance.Recorded.Where(e => e.eventName == name).ToList();

    /// <summary>
    /// The text is cut at &amp;, the first piece that contains the key wins, and the value runs
    /// from its first = to the next one. So xutm_source=a still counts as a source, a=b gives a,
    /// and a piece without = gives an empty field.
    /// </summary>
    [Theory]
    [InlineData("utm_source=a&utm_medium=b", "a", "b", "", "", "")]
    [InlineData("xutm_source=a", "a", "", "", "", "")]
    [InlineData("utm_source&utm_medium=b", "", "b", "", "", "")]
    [InlineData("utm_source=a=b&utm_source=c", "a", "", "", "", "")]
    [InlineData("utm_campaign=sale&utm_content=x&anid=admob", "", "", "sale", "x", "admob")]
    [InlineData("", "", "", "", "", "")]
    public void CampaignFieldsComeFromTheFirstPieceContainingTheirKey(string referrer, string source, string medium, string campaign, string content, string anid)
    {
        var fields = GoogleInstallPlugin.ReferrerFields(referrer);
        Assert.Equal([source, medium, campaign, content, anid], new[] { "utmSource", "utmMedium", "utmCampaign", "utmContent", "anId" }.Select(k => (string)fields[k]!));
    }

    /// <summary>
    /// The rule is true for an empty source or the medium organic. So ads with cpc is false,
    /// google-play with organic is true by the second half, and utm_medium=b is true because no
    /// source was given. The last case would come out true if its text were pasted into the
    /// expression.
    /// </summary>
    [Theory]
    [InlineData("utm_source=ads&utm_medium=cpc", false)]
    [InlineData("utm_source=google-play&utm_medium=organic", true)]
    [InlineData("utm_medium=b", true)]
    [InlineData("utm_source=') or true or ('", false)]
    public void TheAnswerIsJudgedByTheRuleAndTheEventsGoOncePerInstallation(string referrer, bool organic)
    {
        var (t, source, answers) = Start();
        using var world = t;
        // Init and GetInstallStatus together ask the source only once, and nothing is answered
        // before it replies.
        Assert.Equal(1, source.Requests);
        Assert.Empty(answers);

        source.Answer!(referrer);

        Assert.Equal([organic], answers);
        // The defaults ? and -1 cannot be mistaken for stored values, so a missing key fails the
        // check.
        Assert.Equal(referrer, t.World.Settings.GetString(GoogleInstallPlugin.INSTALL_REFERRER_KEY, "?"));
        Assert.Equal(organic ? 1 : 0, t.World.Settings.GetInt(GoogleInstallPlugin.IS_ORGANIC_KEY, -1));
        Assert.Equal(organic ? "true" : "false", Assert.Single(Events("GoogleInstallReferrerOrganicJudgement")).parameters!["organic"]);
        Assert.Equal(referrer, Assert.Single(Events("GoogleInstallReferrer")).parameters![GoogleInstallPlugin.INSTALL_REFERRER_KEY]);

        // A second delivery answers again but sends nothing more.
        GoogleInstallPlugin.Instance.GetInstallStatus(answers.Add);
        Assert.Equal([organic, organic], answers);
        Assert.Single(Events("GoogleInstallReferrer"));
    }

    [Fact]
    public void AStoredReferrerIsJudgedAtOnceWithoutAskingTheStore()
    {
        var (t, source, answers) = Start(stored: "utm_source=ads&utm_medium=cpc");
        using var world = t;
        Assert.Equal(0, source.Requests);
        // No frame has run since Start, so the stored text is judged within the calls made there.
        Assert.Equal([false], answers);
    }

    [Fact]
    public void WithNoAnswerTheCallerGetsTheEmptyJudgementAfterTenSecondsAndALateAnswerStillCounts()
    {
        var (t, source, answers) = Start();
        using var world = t;
        // Moves only the clock. The timeout follows the frames that RunFor plays, so 9.9 seconds
        // of those still bring no answer.
        t.Clock.AdvanceSeconds(4);
        t.RunFor(9.9);
        Assert.Empty(answers);

        t.RunFor(0.2);
        // With no referrer the source field is empty, which the rule judges as organic.
        Assert.Equal([true], answers);
        // The default answer is neither stored nor tracked, which leaves room for the real one.
        Assert.False(t.World.Settings.HasKey(GoogleInstallPlugin.INSTALL_REFERRER_KEY));
        Assert.Empty(Events("GoogleInstallReferrer"));

        source.Answer!("utm_source=ads&utm_medium=cpc");
        // The late referrer is stored and tracked, but the caller, already answered once, is not
        // called again. The stored judgement is now 0 although the caller was told true.
        Assert.Equal([true], answers);
        Assert.Equal(0, t.World.Settings.GetInt(GoogleInstallPlugin.IS_ORGANIC_KEY, -1));
        // The reported wait is taken from the clock, which moved 4 seconds, and leaves out the
        // 10.1 seconds of frames.
        Assert.Equal("4", Assert.Single(Events("GoogleInstallReferrerOrganicJudgement")).parameters!["seconds"]);
        Assert.Single(Events("GoogleInstallReferrer"));
    }

    [Fact]
    public void TheDesktopAnswersThePlatformSettingOnALaterFrameAndOtherwiseNever()
    {
        using var t = TestWorld.Create();
        PlatformSettings.For(t.World).InstallReferrer = "utm_source=x";
        var answers = new List<string>();
        new DesktopInstallReferrerSource(t.World).CheckApkSource("GoogleInstallPlugin", "AndroidCallBack", answers.Add);
        // The answer never comes inside the call itself; one frame has to pass first.
        Assert.Empty(answers);
        t.Tick();
        Assert.Equal(["utm_source=x"], answers);

        // Without a setting the callback is not called, so after five more frames the list still
        // holds only the first answer.
        PlatformSettings.For(t.World).InstallReferrer = null;
        new DesktopInstallReferrerSource(t.World).CheckApkSource("GoogleInstallPlugin", "AndroidCallBack", answers.Add);
        t.Tick(5);
        Assert.Single(answers);
    }
}
