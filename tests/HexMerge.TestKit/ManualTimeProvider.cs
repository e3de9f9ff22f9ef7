using HexMerge.Engine.Timing;

namespace HexMerge.TestKit;

/// <summary>The tests' name for the engine's manual clock; starts at 2026-01-01 00:00 UTC unless told otherwise.</summary>
public sealed class ManualTimeProvider(DateTimeOffset? start = null, TimeZoneInfo? zone = null) : ManualClock(start, zone);
