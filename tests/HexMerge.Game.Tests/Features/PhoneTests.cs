/*
 * Covers the phone campaign in two layers: the pure step calculation in PhoneSteps, tested with
 * plain models, and the windows that send requests to /b/cash, tested through FeatureFixture. The
 * request bodies are told apart by operateType, with 5 for the query and 4 for the next step, and
 * carry the current step as cashId.
 */
using HexMerge.Game.Config;
using HexMerge.Game.Features.Phone;
using HexMerge.Game.Net;

namespace HexMerge.Game.Tests.Features;

public sealed class PhoneTests
{
    /// <summary>
    /// The bar shows videos watched out of the step's goal in the template: step 1 has a goal of 3
    /// with 1 left, so 2/3 and a fill of 0.6667. A goal of 0, or a step past the end of the array,
    /// counts as full and avoids a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0f, "0/5")]
    [InlineData(1, 1, 0.6667f, "2/3")]
    [InlineData(2, 1, 1f, "0/0")]
    [InlineData(3, 1, 1f, "0/0")]
    public void TheVideoBarReadsTheTemplateAndAStepWithoutAGoalIsFull(int step, int adsLeft, float fill, string text)
    {
        // Step 2 wants no videos and the template has no step 3 at all.
        var view = PhoneSteps.Of(new LoopDownModel { id = step, ad = adsLeft, type = 1 }, new PhoneModel { level = 20, ad = [5, 3, 0] });

        Assert.Equal(fill, view.AdFill, 3);
        Assert.Equal(text, view.AdText);
    }

    /// <summary>
    /// The template asks for level 20: in step 0, level 19 is refused and 20 is enough. Step 2
    /// passes even at level 0, while one video left blocks it even at level 99.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 20, true)]
    [InlineData(0, 2, 25, false)]
    [InlineData(0, 0, 19, false)]
    [InlineData(2, 0, 0, true)]
    [InlineData(2, 1, 99, false)]
    public void TheNextStepNeedsNoVideosLeftAndInTheFirstStepTheLevel(int step, int adsLeft, int level, bool allowed) =>
        Assert.Equal(allowed, PhoneSteps.Of(new LoopDownModel { id = step, ad = adsLeft, type = 1 }, new PhoneModel { level = 20, ad = [5, 5, 5, 5] }).CanNext(level));

    [Fact]
    public void TheQueryBeforeAnyRecordNamesStepZero()
    {
        using var f = new FeatureFixture();
        // Without a record the query must still go out, with 0 as its step.
        f.M.phoneModel = null;
        Abroad2PhonePlane.SendQuery();
        f.Frames(2);

        var body = Assert.Single(f.Bodies("/b/cash"));
        Assert.Contains("\"operateType\":5", body, StringComparison.Ordinal);
        Assert.Contains("\"cashId\":0", body, StringComparison.Ordinal);
    }

    [Fact]
    public void TheFormAsksForAddressThenNameThenPhoneAndSendsOnceWhenAllAreThere()
    {
        using var f = new FeatureFixture();
        var form = FeatureFixture.Ui.OpenUI<Abroad2PhoneOrderWindow>()!;
        var c = form.Controls;
        var tips = new List<string>();
        // Each round leaves exactly one field empty, so the tip that appears belongs to that
        // field.
        foreach (var (addr, name, phone) in new[] { ("", "n", "1"), ("a", "", "1"), ("a", "n", "") })
        {
            c.addr!.Text = addr;
            c.name!.Text = name;
            c.phone!.Text = phone;
            form.OnConfirm();
            tips.Add(f.Reward.Tips[^1]);
        }

        Assert.Equal(new[] { "abroad6", "abroad7", "abroad8" }.Select(LanguageLocalizationManager.GetString), tips);
        // The frames give a wrongly sent request time to reach the server before the count is
        // checked.
        f.Frames(2);
        Assert.Equal(0, f.Reward.Count("/b/cash"));

        c.addr!.Text = "12 Harbour Road";
        c.name!.Text = "Alex Morgan";
        c.phone!.Text = "5550100200";
        form.OnConfirm();
        // The second confirm comes before any frame has run, so the form must lock itself in the
        // first call and not on the reply.
        form.OnConfirm();
        f.Frames(3);

        Assert.Equal(1, f.Reward.Count("/b/cash"));
        Assert.DoesNotContain(f.Reward.T.Log.Messages, m => m.Contains("Harbour", StringComparison.Ordinal) || m.Contains("5550100200", StringComparison.Ordinal));
        // The static cgBCash outlives the form, so what was typed there must not show up in its
        // JSON, just as it must stay out of the log.
        Assert.DoesNotContain("Harbour", CGBCash.cgBCash!.ToJson(), StringComparison.Ordinal);
    }

    [Fact]
    public void TheCompletedCampaignShowsOnlyItsTextAndItsButtonStillAsks()
    {
        using var f = new FeatureFixture();
        f.M.BPhoneTemplate = new PhoneModel { level = 20, ad = [5, 5, 5, 5] };
        f.M.phoneModel = new LoopDownModel { id = 3, ad = 0, type = 3 };
        var window = FeatureFixture.Ui.OpenUI<Abroad2PhoneWindow>()!;
        var c = window.Controls;

        Assert.False(c.slider!.ActiveSelf);
        // Only the fifth panel, the completion text, may be active; the four step panels are
        // hidden.
        Assert.Equal([false, false, false, false, true], c.steps.Select(s => s!.ActiveSelf));
        Assert.Equal(LanguageLocalizationManager.GetString("abroad24"), c.tips[4]!.Text);

        window.OnNext();
        f.Frames(2);
        var body = Assert.Single(f.Bodies("/b/cash"));
        Assert.Contains("\"operateType\":4", body, StringComparison.Ordinal);
        Assert.Contains("\"cashId\":3", body, StringComparison.Ordinal);
    }
}
