/*
 * Checks which log entries are posted to the error collector, how often, and how the bytes of a
 * report are framed. Start builds a fixture whose fake HTTP handler accepts reports, applies a
 * remote configuration if asked, and switches the reporter on; the tests then write log entries
 * and read the posted bodies through Reports. Game time is moved by hand, because entries that
 * follow each other too closely are dropped. The framing cases call ErrorReport.Frame directly and
 * need no world.
 */
using System.Buffers.Binary;
using System.Text;
using HexMerge.Engine.Logging;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Net;
using HexMerge.Game.Platform;

namespace HexMerge.Game.Tests.Net;

public sealed class ErrorReportTests
{
    /// <summary>
    /// The configuration is set before DoSomething is called. With remoteInForce false none is set
    /// at all, which differs from one that is present but has reporting off. The caller owns the
    /// fixture and must dispose it.
    /// </summary>
    private static NetFixture Start(bool remoteInForce = true, bool open = true)
    {
        var f = new NetFixture();
        f.Http.Reply(r => r.RequestUri!.AbsolutePath == ErrorReport.ErrorPath, System.Net.HttpStatusCode.OK);
        if (remoteInForce)
        {
            GameConfigHelper.SetGameConfig(new GameConfig { openErrorReport = open });
        }

        ErrorReport.errorServerURL = "https://errors.test/";
        ErrorReport.DoSomething();
        return f;
    }

    /// <summary>
    /// Waits until no exchange is in flight before reading, since a report is sent in the
    /// background and could otherwise be missed. Settle throws if that takes over ten seconds.
    /// </summary>
    private static List<string> Reports(NetFixture f)
    {
        f.Settle();
        return f.Http.Requests.Where(r => r.Uri!.AbsolutePath == ErrorReport.ErrorPath).Select(r => r.Body ?? "").ToList();
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void NothingIsReportedUnlessARemoteConfigurationSwitchesItOn(bool remoteInForce, bool open)
    {
        using var f = Start(remoteInForce, open);
        Log.Error("something broke");
        Assert.Empty(Reports(f));
    }

    [Fact]
    public void ErrorsAndExceptionsAreReportedOnceEachWithTheDeviceHeader()
    {
        using var f = Start();
        var sink = new StringWriter();
        f.T.World.Logger.Sink = sink;
        Log.Warning("only a warning");
        Log.Info("only info");
        Log.Error("first failure");
        // Sixty seconds is far outside the burst gap, so the repeat is held back because its text
        // is already remembered, not because of its timing.
        f.T.Clock.AdvanceSeconds(60);
        Log.Error("first failure");
        f.T.Clock.AdvanceSeconds(1);
        f.T.World.Logger.Write(LogLevel.Exception, "NullReferenceException: x", "at A.B()\nat C.D()");
        f.T.Clock.AdvanceSeconds(1);
        // An exception with a known stack trace counts as a repeat even under another condition.
        // The clock moved a second first, so the burst rule cannot be what drops it.
        f.T.World.Logger.Write(LogLevel.Exception, "another condition, same trace", "at A.B()\nat C.D()");

        var reports = Reports(f);
        // Six entries give two reports: the first error and the first exception. The warning, the
        // info line, the repeated error and the repeated trace are left out.
        Assert.Equal(2, reports.Count);
        var udid = DeviceUtils.getDeviceUDID();
        var first = Assert.Single(reports, r => r.Contains("\nErrorCondition:first failure\nErrorStackTrace\n", StringComparison.Ordinal));
        Assert.StartsWith("APPIdentifier:" + GamePlugin.GetApplicationIdentifier() + "\nAppVersion:", first);
        Assert.Contains("\nUDID:" + udid + "\nIDFA:\nIMEI:\nTime:", first);
        // The trace follows its label with no separator, and the body closes with the four zero
        // bytes that Frame adds to a short text.
        Assert.Contains(reports, r => r.EndsWith("\nErrorCondition:NullReferenceException: x\nErrorStackTraceat A.B()\nat C.D()\n\0\0\0\0", StringComparison.Ordinal));

        // A report's text spans several lines, so the log is split at the level mark to keep each
        // entry whole.
        var logged = sink.ToString().Split("[Info] ").Where(l => l.StartsWith("错误日志汇报:", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, logged.Count);
        // The device id goes to the collector but must not appear in the local log, neither as a
        // value nor as a label.
        Assert.All(logged, l => Assert.DoesNotContain(udid, l));
        Assert.All(logged, l => Assert.DoesNotContain("UDID:", l));
        Assert.All(logged, l => Assert.Contains("ErrorCondition:", l));
    }

    /// <summary>
    /// The errors come at 0, 0.05, 0.10 and 0.30 seconds. The second and third fall too close
    /// behind and are dropped; the last, 0.2 seconds after its predecessor, is reported again.
    /// </summary>
    [Fact]
    public void ABurstReportsOnlyItsFirstError()
    {
        using var f = Start();
        Log.Error("a");
        f.T.Clock.AdvanceSeconds(0.05);
        Log.Error("b");
        f.T.Clock.AdvanceSeconds(0.05);
        Log.Error("c");
        f.T.Clock.AdvanceSeconds(0.2);
        Log.Error("d");
        var reports = Reports(f);
        Assert.Equal(2, reports.Count);
        Assert.Contains(reports, r => r.Contains("ErrorCondition:a\n", StringComparison.Ordinal));
        Assert.Contains(reports, r => r.Contains("ErrorCondition:d\n", StringComparison.Ordinal));
    }

    [Fact]
    public void RememberedErrorsAreBoundedOldestFirst()
    {
        using var f = Start();
        var extra = 10;
        for (var i = 0; i < ErrorReport.MaxRememberedErrors + extra; i++)
        {
            Log.Error("failure " + i);
            // One second between errors keeps the burst rule out of play, so each of the distinct
            // texts is reported.
            f.T.Clock.AdvanceSeconds(1);
        }

        // Ten errors beyond the limit push out the ten oldest, so failure 0 is forgotten while the
        // newest stays. Forgetting affects only the memory of repeats: all of the reports were
        // still sent.
        Assert.Equal(ErrorReport.MaxRememberedErrors, ErrorReport.errDic.Count);
        Assert.False(ErrorReport.errDic.ContainsKey("failure 0"));
        Assert.True(ErrorReport.errDic.ContainsKey("failure " + (ErrorReport.MaxRememberedErrors + extra - 1)));
        Assert.Equal(ErrorReport.MaxRememberedErrors + extra, Reports(f).Count);
    }

    /// <summary>
    /// 32763 is the longest text in the short form; with its four closing zeros the body has 32767
    /// bytes. An empty text gives just the four zeros.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(32763)]
    public void ShortTextsEndInFourZeroBytes(int n)
    {
        var text = Encoding.UTF8.GetBytes(new string('x', n));
        var body = ErrorReport.Frame(text);
        Assert.Equal(n + 4, body.Length);
        Assert.Equal(text, body[..n]);
        Assert.All(body[n..], b => Assert.Equal(0, b));
    }

    /// <summary>
    /// From 32764 bytes on, the frame is two zeros, a four-byte length, the text and two zeros. The
    /// length counts the whole frame, so 32764 gives 32772 and 40000 gives 40008.
    /// </summary>
    [Theory]
    [InlineData(32764)]
    [InlineData(40000)]
    public void LongTextsCarryTheirBigEndianLengthBetweenZeroPairs(int n)
    {
        var text = Encoding.UTF8.GetBytes(new string('y', n));
        var body = ErrorReport.Frame(text);
        Assert.Equal(n + 8, body.Length);
        Assert.Equal(new byte[] { 0, 0 }, body[..2]);
        Assert.Equal((uint)(n + 8), BinaryPrimitives.ReadUInt32BigEndian(body.AsSpan(2, 4)));
        Assert.Equal(text, body[6..(n + 6)]);
        Assert.Equal(new byte[] { 0, 0 }, body[^2..]);
    }

    [Fact]
    public void UnreachableCollectorIsAWarningThatIsNotReportedAgain()
    {
        using var f = new NetFixture();
        // The fixture is built here instead of through Start, because Start scripts a successful
        // reply and this case needs each request to fail.
        f.Http.Fail(_ => true);
        GameConfigHelper.SetGameConfig(new GameConfig { openErrorReport = true });
        ErrorReport.errorServerURL = "https://errors.test";
        ErrorReport.DoSomething();
        Log.Error("first failure");
        f.Settle();
        f.T.Clock.AdvanceSeconds(1);
        Assert.True(f.T.Log.Contains("error report not delivered", LogLevel.Warning));
        // A failed delivery logged as an error would itself be reported, and fail again. As a
        // warning it stays local, so the one request remains the only one.
        Assert.Single(f.Http.Requests);
    }
}
