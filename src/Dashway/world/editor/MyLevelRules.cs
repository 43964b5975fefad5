using Dashway.Screens.Language;

namespace Dashway.World.Editor;

/// <summary>
/// What a player's level must keep to, whether it comes from the editor or from a file: sizes in range,
/// nothing past x = 320, no ground below y = 0, one finish with run-out after it. Each problem names the
/// field it is about, as a JSON path of "level.json".
/// </summary>
public static class MyLevelRules
{
    /// <summary>The finish needs this much track after it for the slow-motion pass.</summary>
    public const float RunOutAfterFinish = 15f;

    /// <summary>A broken rule: the field it is about and why, in both languages (<see cref="ToString"/> is the English line).</summary>
    public readonly record struct Problem(string Field, Phrase Message)
    {
        public override string ToString() => $"{Field}: {Message.En}";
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
            return new("$.name", UiText.NameLength.With(MyLevel.MaxNameLength));
        if (level.StartHeight < 0 || level.StartHeight > MyLevel.MaxStartHeight)
            return new("$.startHeight", UiText.StartHeightRange.With(MyLevel.MaxStartHeight));
        if (level.Theme < 0 || level.Theme >= themes)
            return new("$.theme", UiText.ThemeRange.With(themes, themes - 1));
        if (level.Ground.Count > MyLevel.MaxSegments) return new("$.ground", UiText.TooManyShapes.With(MyLevel.MaxSegments));
        if (level.Items.Count > MyLevel.MaxItems) return new("$.items", UiText.TooManyItems.With(MyLevel.MaxItems));

        for (int i = 0; i < level.Ground.Count; i++)
        {
            var g = level.Ground[i];
            var (l0, l1, r0, r1) = Limits(g.Kind);
            if (!float.IsFinite(g.Length) || g.Length < l0 || g.Length > l1)
                return new($"$.ground[{i}].length", l0 == l1 ? UiText.NoLength.With(Name(g.Kind)) : UiText.LengthRange.With(Name(g.Kind), l0, l1));
            if (!float.IsFinite(g.Rise) || g.Rise < r0 || g.Rise > r1)
                return new($"$.ground[{i}].rise", r0 == r1 ? UiText.NoRise.With(Name(g.Kind)) : UiText.RiseRange.With(Name(g.Kind), r0, r1));
        }

        var shape = MyLevelShape.Of(level);
        if (shape.EndX > MyLevel.MaxX)
            return new("$.ground", UiText.EndsPast.With(shape.EndX, MyLevel.MaxX));
        if (shape.LowestY < 0f)
            return new("$.ground", UiText.GroundBelow.With(shape.LowestY));

        int finishes = 0;
        for (int i = 0; i < level.Items.Count; i++)
        {
            var it = level.Items[i];
            string f = $"$.items[{i}]";
            if (!float.IsFinite(it.X) || !float.IsFinite(it.Y)) return new(f + ".x", UiText.NotFinite);
            float half = it.Kind == ItemKind.Swing ? 0f : it.Size / 2f;
            if (it.X + half > MyLevel.MaxX) return new(f + ".x", UiText.ReachesPast.With(it.X + half, MyLevel.MaxX));
            if (it.X - half < MyLevelShape.FirstGroundFrom + 4f) return new(f + ".x", UiText.BeforeStart);
            if (it.X > shape.EndX) return new(f + ".x", UiText.PastEnd.With(it.X, shape.EndX));
            if (it.Y < -2f || it.Y > 80f) return new(f + ".y", UiText.YRange);
            var (s0, s1, a0, a1) = Limits(it.Kind);
            if (!float.IsFinite(it.Size) || it.Size < s0 || it.Size > s1)
                return new(f + ".size", s0 == s1 ? UiText.NoSize.With(Name(it.Kind)) : UiText.SizeRange.With(Name(it.Kind), s0, s1));
            if (!float.IsFinite(it.Amount) || it.Amount < a0 || it.Amount > a1)
                return new(f + ".amount", a0 == a1 ? UiText.NoAmount.With(Name(it.Kind)) : UiText.AmountRange.With(Name(it.Kind), a0, a1));
            if (it.Text.Length > MyLevel.MaxTipLength) return new(f + ".text", UiText.TipLength.With(MyLevel.MaxTipLength));
            if (it.Kind == ItemKind.Finish)
            {
                if (++finishes > 1) return new(f, UiText.OneFinish);
                if (shape.EndX - it.X < RunOutAfterFinish)
                    return new(f + ".x", UiText.RunOut.With(RunOutAfterFinish, shape.EndX));
            }
        }
        return null;
    }

    /// <summary>Whether the level can be played and proven: it has its finish.</summary>
    public static Phrase? Unplayable(MyLevel level) =>
        level.Items.Any(i => i.Kind == ItemKind.Finish) ? null : UiText.NoFinish;

    /// <summary>A ground shape's name as the palette and the refusals say it.</summary>
    public static Words Name(GroundKind kind) =>
        (uint)kind < (uint)UiText.GroundNames.Length ? UiText.GroundNames[(int)kind] : new(kind.ToString(), kind.ToString());

    /// <summary>An item's name as the palette and the refusals say it.</summary>
    public static Words Name(ItemKind kind) =>
        (uint)kind < (uint)UiText.ItemNames.Length ? UiText.ItemNames[(int)kind] : new(kind.ToString(), kind.ToString());
}

/// <summary>A change to a player's level that a rule refuses; <see cref="Why"/> says it in both languages.</summary>
public sealed class MyLevelRefusedException(Phrase why) : ArgumentException(why.En)
{
    public Phrase Why { get; } = why;
}
