namespace Dashway;

/// <summary>
/// What a player's level must keep to, whether it comes from the editor or from a file: sizes in range,
/// nothing past x = 320, no ground below y = 0, one finish with run-out after it. Each problem names the
/// field it is about, as a JSON path of "level.json".
/// </summary>
public static class MyLevelRules
{
    /// <summary>The finish needs this much track after it for the slow-motion pass.</summary>
    public const float RunOutAfterFinish = 15f;

    public readonly record struct Problem(string Field, string Message)
    {
        public override string ToString() => $"{Field}: {Message}";
    }

    /// <summary>Length range (min, max) and rise range of each ground shape.</summary>
    public static (float MinLength, float MaxLength, float MinRise, float MaxRise) Limits(GroundKind kind) => kind switch
    {
        GroundKind.Flat => (1f, 120f, 0f, 0f),
        GroundKind.Slope => (4f, 60f, -10f, 10f),
        GroundKind.Ramp => (2f, 20f, 0f, 5f),
        GroundKind.Landing => (4f, 40f, -10f, 0f),
        GroundKind.Step => (0f, 0f, -8f, 8f),
        GroundKind.Gap => (1f, 40f, -8f, 8f),
        _ => (0f, 0f, 0f, 0f),
    };

    /// <summary>Size range and amount range of each item.</summary>
    public static (float MinSize, float MaxSize, float MinAmount, float MaxAmount) Limits(ItemKind kind) => kind switch
    {
        ItemKind.SpeedPad => (2f, 20f, 0.1f, 3f),
        ItemKind.Lift => (2f, 20f, -8f, 8f),
        ItemKind.Slide => (2f, 20f, -8f, 8f),
        ItemKind.Drop => (2f, 20f, 0f, 0f),
        ItemKind.Tilt => (2f, 20f, 5f, 60f),
        ItemKind.Swoop => (2f, 20f, 5f, 60f),
        ItemKind.Swing => (0.5f, 4f, 1f, 8f),
        ItemKind.Spinner => (2f, 12f, -360f, 360f),
        _ => (0f, 0f, 0f, 0f),
    };

    /// <summary>The first problem of <paramref name="level"/>, or null when it keeps every rule.</summary>
    public static Problem? Check(MyLevel level, int themes)
    {
        if (level.Name.Length == 0 || level.Name.Length > MyLevel.MaxNameLength)
            return new("$.name", $"a name is 1 to {MyLevel.MaxNameLength} characters");
        if (level.StartHeight < 0 || level.StartHeight > MyLevel.MaxStartHeight)
            return new("$.startHeight", $"the start height is 0 to {MyLevel.MaxStartHeight}");
        if (level.Theme < 0 || level.Theme >= themes)
            return new("$.theme", $"there are {themes} colour themes (0 to {themes - 1})");
        if (level.Ground.Count > MyLevel.MaxSegments) return new("$.ground", $"at most {MyLevel.MaxSegments} ground shapes");
        if (level.Items.Count > MyLevel.MaxItems) return new("$.items", $"at most {MyLevel.MaxItems} items");

        for (int i = 0; i < level.Ground.Count; i++)
        {
            var g = level.Ground[i];
            var (l0, l1, r0, r1) = Limits(g.Kind);
            if (!float.IsFinite(g.Length) || g.Length < l0 || g.Length > l1)
                return new($"$.ground[{i}].length", l0 == l1 ? $"a {Name(g.Kind)} has no length" : $"a {Name(g.Kind)} is {l0:0.#} to {l1:0.#} m long");
            if (!float.IsFinite(g.Rise) || g.Rise < r0 || g.Rise > r1)
                return new($"$.ground[{i}].rise", r0 == r1 ? $"a {Name(g.Kind)} does not rise" : $"a {Name(g.Kind)} rises {r0:0.#} to {r1:0.#} m");
        }

        var shape = MyLevelShape.Of(level);
        if (shape.EndX > MyLevel.MaxX)
            return new("$.ground", $"the level would end at x {shape.EndX:0.#}, past {MyLevel.MaxX:0}");
        if (shape.LowestY < 0f)
            return new("$.ground", $"the ground would go down to y {shape.LowestY:0.#}, below 0, where the car falls out of the world");

        int finishes = 0;
        for (int i = 0; i < level.Items.Count; i++)
        {
            var it = level.Items[i];
            string f = $"$.items[{i}]";
            if (!float.IsFinite(it.X) || !float.IsFinite(it.Y)) return new(f + ".x", "not a finite position");
            float half = it.Kind == ItemKind.Swing ? 0f : it.Size / 2f;
            if (it.X + half > MyLevel.MaxX) return new(f + ".x", $"it would reach x {it.X + half:0.#}, past {MyLevel.MaxX:0}");
            if (it.X - half < MyLevelShape.FirstGroundFrom + 4f) return new(f + ".x", "it would lie before the start");
            if (it.X > shape.EndX) return new(f + ".x", $"x {it.X:0.#} is past the level's end at {shape.EndX:0.#}");
            if (it.Y < -2f || it.Y > 80f) return new(f + ".y", "y is −2 to 80");
            var (s0, s1, a0, a1) = Limits(it.Kind);
            if (!float.IsFinite(it.Size) || it.Size < s0 || it.Size > s1)
                return new(f + ".size", s0 == s1 ? $"a {Name(it.Kind)} has no size" : $"a {Name(it.Kind)} is {s0:0.#} to {s1:0.#} m");
            if (!float.IsFinite(it.Amount) || it.Amount < a0 || it.Amount > a1)
                return new(f + ".amount", a0 == a1 ? $"a {Name(it.Kind)} has no amount" : $"a {Name(it.Kind)} takes {a0:0.#} to {a1:0.#}");
            if (it.Text.Length > MyLevel.MaxTipLength) return new(f + ".text", $"a tip is at most {MyLevel.MaxTipLength} characters");
            if (it.Kind == ItemKind.Finish)
            {
                if (++finishes > 1) return new(f, "a level has one finish");
                if (shape.EndX - it.X < RunOutAfterFinish)
                    return new(f + ".x", $"the finish needs {RunOutAfterFinish:0} m of track after it (the level ends at {shape.EndX:0.#})");
            }
        }
        return null;
    }

    /// <summary>Whether the level can be played and proven: it has its finish.</summary>
    public static string? Unplayable(MyLevel level) =>
        level.Items.Any(i => i.Kind == ItemKind.Finish) ? null : "the level has no finish";

    public static string Name(GroundKind kind) => kind switch
    {
        GroundKind.Flat => "flat",
        GroundKind.Slope => "slope",
        GroundKind.Ramp => "ramp",
        GroundKind.Landing => "landing",
        GroundKind.Step => "step",
        GroundKind.Gap => "gap",
        _ => kind.ToString(),
    };

    public static string Name(ItemKind kind) => kind switch
    {
        ItemKind.SpeedPad => "speed pad",
        ItemKind.Star => "star",
        ItemKind.Tip => "tip",
        ItemKind.Finish => "finish",
        ItemKind.Lift => "lift",
        ItemKind.Slide => "slide",
        ItemKind.Drop => "drop",
        ItemKind.Tilt => "tilt",
        ItemKind.Swoop => "swoop",
        ItemKind.Swing => "swing",
        ItemKind.Spinner => "spinner",
        _ => kind.ToString(),
    };
}
