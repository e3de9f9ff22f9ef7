/*
 * Instantiates the cash order window's template in a test world and looks under each row the
 * controller lists for a codeBack node, which only the two phone rows may have.
 */
using HexMerge.Game.Reward.Cash;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Reward;

public sealed class PayeeRowsTests
{
    [Fact]
    public void OnlyThePhoneRowsCarryTheDiallingCode()
    {
        using var t = TestWorld.Create(1);
        CashTemplates.Register(t.World);
        var root = t.World.Templates.Instantiate(Abroad2TrueCashOrderWindow.TemplatePath, null)!.Transform;

        // The names come from the controller's own rows, so the expected list follows their order
        // as well.
        var withCode = TrueCashOrderCtrl.Rows
            .Where(r => root.Find("Root/rows/" + r.Name + "/codeBack") is not null)
            .Select(r => r.Name);
        Assert.Equal(["phone", "phoneAgain"], withCode);
    }
}
