/*
 * Checks the size and position of the native ad unit, and that a world keeps a single calculator.
 */
using HexMerge.Game.Ads;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Ads;

public sealed class NativeADSizeCalcTests
{
    [Fact]
    public void TheReferenceRectangleSizesAndPlacesTheNativeUnitAndIsMadeOnce()
    {
        using var t = TestWorld.Create();
        var calc = NativeADSizeCalc.For(t.World);

        Assert.Same(calc, NativeADSizeCalc.For(t.World));
        Assert.Equal((900, 300), (calc.GetNaiveWidth(), calc.GetNativeHeight()));
        // Both widths centre on x = 540: 90 + 900 / 2 and 390 + 300 / 2.
        Assert.Equal(90, calc.GetNativeLeft());
        Assert.Equal(1430, calc.GetNativeTop());
        Assert.Equal((390, 300, 250), (calc.GetNativeLeft(300), calc.GetNaiveWidth(300), calc.GetNativeHeight(250)));
        Assert.True(calc.GameObject.Persistent);
    }
}
