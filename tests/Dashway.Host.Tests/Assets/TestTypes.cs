/*
 * Supplies the types that the asset tests fill from data or create by name. The components carry
 * values, lists and references for templates, and HookProbe and ThrowingPart expose when hooks run
 * and what a failing constructor does. The plain classes at the end have no tie to the scene; they
 * give the type registry a base with subclasses, and nested settings data.
 */
using System.Numerics;
using Dashway.Host.Assets;
using Dashway.Host.Numerics;
using Dashway.Host.SceneGraph;

namespace Dashway.Host.Tests.Assets;

/// <summary>
/// The loader's error text lists these names in this order, and LoaderErrorTests compares it, so a
/// change here must be made there too.
/// </summary>
public enum PieceKind { Flat, Ramp, Gap }

public struct Range2
{
    public float Low;
    public float High;
}

/// <summary>
/// The fields cover many kinds of value in one component: numbers, an enum, colours, a curve, a
/// nested struct, lists, assets and references to objects, transforms and components.
/// </summary>
public sealed class TestPiece : Component
{
    public float Long;
    public PieceKind Kind;
    public int Count;
    public Color4 Glow;
    public Color4 Tint;
    public Vector2 Offset;
    public Curve? Bob;
    public SceneObject? Ground;
    public Transform? GroundTransform;
    public TestWheel? Wheel;
    public List<Transform> Wheels = new();
    public Picture? Icon;
    public SoundClip? Jump;
    public string[] Names = [];
    public Range2 Limits;
}

public sealed class TestWheel : Component
{
    public float Radius;
    /// <summary>
    /// A property, where the neighbours are fields, so filling a component from data is tested
    /// through a setter as well.
    /// </summary>
    public Transform? Hub { get; set; }
}

/// <summary>Counts its hooks and records what its references looked like when it was created.</summary>
public sealed class HookProbe : Component
{
    public int Creates;
    public int Enables;
    public HookProbe? Other;
    public bool OtherSetAtCreate;

    protected internal override void OnCreate()
    {
        Creates++;
        // Read at the moment of creation, so a reference assigned later leaves this false.
        OtherSetAtCreate = Other is not null;
    }

    protected internal override void OnEnable() => Enables++;
}

public sealed class ThrowingPart : Component
{
    /// <summary>
    /// It throws from the constructor, so no component ever exists to be attached.
    /// </summary>
    public ThrowingPart() => throw new InvalidOperationException("no parts today");
}

/// <summary>
/// Abstract, so that creating it by name has to fail while its subclasses succeed.
/// </summary>
public abstract class TestConfigBase
{
    public bool isEnabled;
}

public sealed class TestZuvConfig : TestConfigBase
{
    public int TypeId;
    public string Url = "";
}

public sealed class TestFacebookConfig : TestConfigBase
{
    public string AppId = "";
}

public sealed class TestLevel
{
    public int MapNum;
    public float StarPosY;
}

public sealed class TestUnit
{
    public int Price;
    public List<TestLevel> Levels = new();
}

/// <summary>
/// The data nests three deep: an array of units, each with a list of levels, beside a reference to
/// a sound.
/// </summary>
public sealed class TestLevelSetting
{
    public TestUnit[] Units = [];
    public SoundClip? Music;
}
