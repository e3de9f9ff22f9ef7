/*
 * Checks the lookups that turn the number, level and experience tables into names, goals and spawn
 * ids. Some tests read the packaged tables and guard rules that span them, while others replace a
 * table with a short text to reach the fallbacks. A replacement goes in before Load, so that it is
 * in place when init runs on the shared NumController instance.
 */
using HexMerge.Game.Puzzle;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Puzzle;

public sealed class NumControllerTests
{
    /// <summary>
    /// The world argument is not read; asking for it keeps a caller from loading before a TestWorld
    /// exists.
    /// </summary>
    private static NumController Load(TestWorld t)
    {
        var nums = NumController.Instance;
        nums.init();
        return nums;
    }

    [Fact]
    public void PackagedTablesHoldTheValueLadder()
    {
        using var t = TestWorld.Create();
        var nums = Load(t);

        Assert.True(nums.numbers.Nums.Count >= 23);
        for (var id = 0; id < nums.numbers.Nums.Count; id++)
        {
            // Id 0 is 2 and id 1 is 4, so id n is 2 to the power n + 1, and the 23rd row, id 22,
            // is 8388608. Shifting a long keeps ids from 30 up from overflowing an int.
            Assert.Equal((1L << (id + 1)).ToString(), nums.getNameByNumIndex(id));
        }

        // On that ladder these names belong to ids 10, 21 and 22, so reordering the number table
        // would break the special list.
        Assert.Equal(["2048", "4194304", "8388608"], GameConstant.specialList.Select(nums.getNameByNumIndex));

        // Goals climb from 64 to the top value; every goal and lowest spawn value names a number row.
        var rows = nums.levels.Datas;
        Assert.Equal("64", rows[0].goal);
        Assert.Equal("8388608", rows[^1].goal);
        Assert.All(rows, r => Assert.Contains(nums.numbers.Nums, n => n.name == r.goal));
        Assert.All(rows, r => Assert.Contains(nums.numbers.Nums, n => n.name == r.min));
        // Zip pairs each row with the one after it. The names are parsed because as text "128"
        // would sort before "64".
        Assert.True(rows.Zip(rows.Skip(1)).All(p => long.Parse(p.First.goal) < long.Parse(p.Second.goal)));

        // Offsets above the lowest value stay below the goal, so a stage's goal is never spawned outright.
        Assert.All(rows, r => Assert.True(nums.getIndexFromNumListByName(r.min) + 4 < nums.getIndexFromNumListByName(r.goal)));
        Assert.All(nums.experiences.Exps, e => Assert.True(e.exp > 0));
    }

    [Fact]
    public void LookupsPastTheEndAnswerTheLastRow()
    {
        using var t = TestWorld.Create();
        var nums = Load(t);
        // The expected answers are read from the loaded tables, so adding levels or experience
        // rows does not break the test.
        var lastExp = nums.experiences.Exps[^1].exp;
        var lastLevel = nums.levels.Datas.Count - 1;

        Assert.Equal(lastExp, nums.getNeedExpByLevel(nums.experiences.Exps.Count + 50));
        Assert.Equal(nums.getNameByNumIndex(nums.numbers.Nums.Count - 1), nums.getNameByNumIndex(99));
        Assert.Equal(nums.getGoalNameByLevel(lastLevel), nums.getGoalNameByLevel(lastLevel + 7));
        Assert.Same(nums.getLevelDataByLevel(lastLevel), nums.getLevelDataByLevel(1000));
    }

    [Fact]
    public void NamesNotFoundAnswerZeroOrTheLastPosition()
    {
        using var t = TestWorld.Create();
        t.World.Resources.Override("num", """{"Nums":[{"ID":0,"name":"2"},{"ID":1,"name":"4"},{"ID":2,"name":"8"}]}""");
        // Level 0 names rows that exist, while level 1's goal "1024" and minimum "3" are missing
        // from the number table above.
        t.World.Resources.Override("level", """{"Datas":[{"level":0,"goal":"8","min":"4","max":"8"},{"level":1,"goal":"1024","min":"3","max":"8"}]}""");
        var nums = Load(t);

        Assert.Equal(2, nums.getGoalIDByLevel(0));
        Assert.Equal(2, nums.getGoalIndexByLevel(0));
        // For the missing "1024" the two goal lookups differ: the ID falls back to the last one,
        // 2, but the index to 0. An index of 0 can therefore mean the first row or no match.
        Assert.Equal(2, nums.getGoalIDByLevel(1));
        Assert.Equal(0, nums.getGoalIndexByLevel(1));
        Assert.Equal(0, nums.getIndexFromNumListByName("3"));
        Assert.Equal(1, nums.getIndexFromNumListByName("4"));
    }

    [Fact]
    public void LineBreaksAndSpacesAreRemovedBeforeParsing()
    {
        using var t = TestWorld.Create();
        // Spaces go from the whole text, even inside a number, so the "3 0" of level 1 is read as
        // 30.
        t.World.Resources.Override("exp", "{ \"Exps\" :\r\n [ { \"level\" : 0 , \"exp\" : 12 } ,\r\n{\"level\":1,\"exp\":3 0} ] }");
        var nums = Load(t);

        Assert.Equal(12, nums.getNeedExpByLevel(0));
        Assert.Equal(30, nums.getNeedExpByLevel(1));
    }

    [Fact]
    public void ABrokenTableIsLoggedAndAnswersEmpty()
    {
        using var t = TestWorld.Create();
        t.World.Resources.Override("exp", "{not json");
        var nums = Load(t);

        // Loading a broken table does not throw; the lookup then answers 0 and the logged error
        // names the table.
        Assert.Equal(0, nums.getNeedExpByLevel(3));
        Assert.Contains(t.Log.Errors, e => e.Message.Contains("\"exp\""));
    }

    /// <summary>
    /// The rows sit on both sides of each limit: offsets 0 to 4 have weights 15, 20, 30, 20 and 15,
    /// which add up to 100. A draw equal to a running total belongs to the next offset, so 14 gives
    /// 0 and 15 gives 1. A draw of 100 is past the last range and answers 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(14, 0)]
    [InlineData(15, 1)]
    [InlineData(34, 1)]
    [InlineData(35, 2)]
    [InlineData(64, 2)]
    [InlineData(65, 3)]
    [InlineData(84, 3)]
    [InlineData(85, 4)]
    [InlineData(99, 4)]
    [InlineData(100, 0)]
    public void DrawsMapToOffsetsByTheRunningWeights(int draw, int offset) =>
        Assert.Equal(offset, NumController.offsetForDraw(draw));

    [Fact]
    public void NewCellsComeFromTheStageRangeAndFollowTheSeed()
    {
        // Each call builds and disposes its own world, so two runs with the same seed start alike.
        static int[] Draws(int seed)
        {
            using var t = TestWorld.Create(seed);
            var nums = Load(t);
            return Enumerable.Range(0, 400).Select(_ => nums.getBirthBallIndexByLevel(5)).ToArray();
        }

        var draws = Draws(7);
        using (var t = TestWorld.Create())
        {
            var min = Load(t).getIndexFromNumListByName(Load(t).getLevelDataByLevel(5).min);
            Assert.All(draws, id => Assert.InRange(id, min, min + 4));
            // The rarest offsets have a weight of 15 in 100, so 400 draws are ample to meet all
            // five, and the fixed seed makes the outcome repeatable.
            Assert.Equal(5, draws.Distinct().Count());
        }

        Assert.Equal(draws, Draws(7));
        Assert.NotEqual(draws, Draws(8));
    }
}
