using System.Text.Json;
using HexMerge.Engine.Logging;
using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.Puzzle;

/// <summary>One row of the number table: a value id and its display name (a decimal integer).</summary>
public sealed class NumData
{
    public int ID { get; set; }

    public string name { get; set; } = "";
}

public sealed class Numbers
{
    public List<NumData> Nums { get; set; } = new();
}

/// <summary>One goal stage: the value to reach and the lowest value new cells take.</summary>
public sealed class LevelData
{
    public int level { get; set; }

    public string goal { get; set; } = "";

    public string min { get; set; } = "";

    public string max { get; set; } = "";
}

public sealed class Levels
{
    public List<LevelData> Datas { get; set; } = new();
}

/// <summary>One player level and the experience needed to leave it.</summary>
public sealed class ExpData
{
    public int level { get; set; }

    public int exp { get; set; }
}

public sealed class Experiences
{
    public List<ExpData> Exps { get; set; } = new();
}

/// <summary>
/// The packaged tables behind every value name, goal stage and level need. Rows are addressed by position;
/// an index past the end answers the last row, so a player beyond the ladder keeps its last rung.
/// </summary>
public sealed partial class NumController : SingletonBehaviour<NumController>
{
    /// <summary>Chances of the offsets 0..4 above a stage's lowest value, out of a draw of 0..100.</summary>
    public static readonly int[] prob = [15, 20, 30, 20, 15];

    private static readonly JsonSerializerOptions JsonOptions = new() { PropertyNameCaseInsensitive = false };

    public Numbers numbers = new();

    public Levels levels = new();

    public Experiences experiences = new();

    public bool IsLoaded { get; private set; }

    /// <summary>Loads and parses the three packaged tables.</summary>
    public void init()
    {
        numbers = Load<Numbers>("num") ?? new Numbers();
        levels = Load<Levels>("level") ?? new Levels();
        experiences = Load<Experiences>("exp") ?? new Experiences();
        IsLoaded = true;
    }

    public string getNameByNumIndex(int index) => Row(numbers.Nums, index)?.name ?? "";

    public string getBirthBallNameByLevel(int index) => getNameByNumIndex(index);

    public LevelData getLevelDataByLevel(int level) => Row(levels.Datas, level) ?? new LevelData();

    public string getGoalNameByLevel(int level) => getLevelDataByLevel(level).goal;

    /// <summary>Position of the first number row with this name; 0 when none has it.</summary>
    public int getIndexFromNumListByName(string name)
    {
        var i = IndexOfName(name);
        return i < 0 ? 0 : i;
    }

    /// <summary>Position of the stage's goal in the number table; the last position when it is not there.</summary>
    public int getGoalIDByLevel(int level)
    {
        var goal = getGoalNameByLevel(level);
        var i = IndexOfName(goal);
        return i < 0 ? numbers.Nums.Count - 1 : i;
    }

    // A plain search: every new tile asks, and a search with a predicate made a closure each time.
    private int IndexOfName(string? name)
    {
        var nums = numbers.Nums;
        for (var i = 0; i < nums.Count; i++)
        {
            if (nums[i].name == name)
            {
                return i;
            }
        }

        return -1;
    }

    public int getGoalIndexByLevel(int level) => getIndexFromNumListByName(getGoalNameByLevel(level));

    public int getNeedExpByLevel(int playerLevel) => Row(experiences.Exps, playerLevel)?.exp ?? 0;

    /// <summary>The largest need of the experience table (the level bar starts with at least this range).</summary>
    public int getMaxNeedExp() => experiences.Exps.Count == 0 ? 0 : experiences.Exps.Max(e => e.exp);

    /// <summary>Id of one new cell for goal stage <paramref name="level"/>: the stage's lowest value plus a weighted offset.</summary>
    public int getBirthBallIndexByLevel(int level)
    {
        var min = getIndexFromNumListByName(getLevelDataByLevel(level).min);
        var r = World.Random["board"].Next(0, 101);
        return min + offsetForDraw(r);
    }

    /// <summary>
    /// The offset a uniform draw of 0..100 gives: the first weight whose running sum exceeds it. The sums stop
    /// at 100, so a draw of 100 falls through to offset 0.
    /// </summary>
    public static int offsetForDraw(int r)
    {
        var sum = 0;
        for (var i = 0; i < prob.Length; i++)
        {
            sum += prob[i];
            if (sum > r)
            {
                return i;
            }
        }

        return 0;
    }

    private static T? Row<T>(List<T> rows, int index)
        where T : class
    {
        if (rows.Count == 0)
        {
            return null;
        }

        return rows[Math.Clamp(index, 0, rows.Count - 1)];
    }

    /// <summary>
    /// Reads one small row of each table with the tables' own reader settings and drops it, so the reader's
    /// description of the table types is built on a spare core during the start instead of inside the
    /// board's first frame. It touches no world and no table of any board.
    /// </summary>
    public static void PrepareReaders()
    {
        try
        {
            _ = JsonSerializer.Deserialize<Numbers>("""{"Nums":[{"ID":1,"name":"2"}]}""", JsonOptions);
            _ = JsonSerializer.Deserialize<Levels>("""{"Datas":[{"level":1,"goal":"8","min":"2","max":"4"}]}""", JsonOptions);
            _ = JsonSerializer.Deserialize<Experiences>("""{"Exps":[{"level":1,"exp":10}]}""", JsonOptions);
        }
        catch (JsonException)
        {
            // Only time is at stake: the first real table builds what this did not.
        }
    }

    private T? Load<T>(string path)
        where T : class
    {
        var text = World.Resources.LoadText(path);
        if (text is null)
        {
            Log.Error($"NumController: table \"{path}\" is missing");
            return null;
        }

        text = text.Replace("\r\n", "").Replace(" ", "");
        try
        {
            return JsonSerializer.Deserialize<T>(text, JsonOptions);
        }
        catch (JsonException e)
        {
            Log.Error($"NumController: table \"{path}\" cannot be read: {e.Message}");
            return null;
        }
    }
}
