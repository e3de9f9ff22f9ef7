using HexMerge.Desktop.Rendering;

namespace HexMerge.Desktop.Tests;

public sealed class GlyphSlotTests
{
    // A glyph whose rasterising throws (here: no font at all) is left out of the frame by the renderer, and the
    // next frame draws it again. Each draw must fail again as the first did; a slot left claimed by the first
    // failure would make the next draw wait for pixels that nobody makes, and the game would stop there.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGlyphThatCannotBeMadeFailsAgainAtEveryDrawInsteadOfWaiting(bool triedAheadFirst)
    {
        var slot = new GlyphSlot((null!, 1, 12f));
        if (triedAheadFirst)
        {
            slot.TryMake(onWorker: true);
        }

        for (var draw = 0; draw < 3; draw++)
        {
            var take = Task.Run(slot.Take);
            Assert.True(((IAsyncResult)take).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(30)), $"draw {draw} waited for good");
            Assert.IsType<NullReferenceException>(take.Exception?.InnerException);
        }
    }
}
