using System.Numerics;
using Dashway.World.Maps;

namespace Dashway.TrackGen;

/// <summary>
/// Runs the operations of a level's pieces left to right. A cursor (x, y) in world space carries the join
/// point from piece to piece; the ground is a set of edge chains, broken by "cut" and resumed by "join"
/// (a gap with a deadly zone below), and props and moving parts are placed at the cursor.
/// </summary>
public sealed class PieceBuilder
{
    public const float SeamOverlap = 0.5f;
    public const float FirstGroundFrom = -14f;
    public const float WallDepth = 10f;

    private float _x;
    private float _y;
    private List<Vector2>? _chain;
    private float _cutX;
    private float _cutY;
    private int _propCount;
    private int _moverCount;
    private PieceModel _piece = null!;
    private float _pieceX;

    public List<string> Warnings { get; } = new();

    public List<PieceModel> Build(LevelDesc level)
    {
        var result = new List<PieceModel>();
        _x = 0;
        _y = level.StartY;
        for (int i = 0; i < level.Pieces.Count; i++)
        {
            var desc = level.Pieces[i];
            // An endless piece is always followed, and only the start piece reaches back under the car's start.
            _piece = new PieceModel { First = i == 0 && (!level.IsEndless || level.Level == 0), Last = i == level.Pieces.Count - 1 && !level.IsEndless, EntryY = _y };
            _pieceX = _x;
            _propCount = 0;
            _moverCount = 0;
            _chain = new List<Vector2> { new(_piece.First ? FirstGroundFrom : -SeamOverlap, _y), new(0, _y) };
            foreach (var op in desc.Ops) Run(op);
            if (_chain is null) throw new TrackException(desc.Line, "a piece must end on ground (a 'cut' has no 'join').");
            _piece.Long = _x - _pieceX;
            var last = _chain[^1];
            var prev = _chain[^2];
            bool flatEnd = MathF.Abs(last.Y - prev.Y) < 1e-4f && last.X - prev.X >= 2f;
            if (!flatEnd && !_piece.Last) Warnings.Add($"line {desc.Line}: the piece does not end on at least 2 m of flat ground.");
            // Endless pieces end exactly at their length: the next one may start lower (a drop) and brings its own lead-in.
            if (!_piece.Last && !level.IsEndless) _chain.Add(new Vector2(_piece.Long + SeamOverlap, _y));
            _piece.Chains.Add(_chain);
            _piece.ExitY = _y;
            if (_piece.Long < 30f || _piece.Long > 80f) Warnings.Add($"line {desc.Line}: piece length {_piece.Long:0.#} is outside 30..80.");
            float lowest = _piece.Chains.SelectMany(c => c.Where(p => !IsWallFoot(c, p))).Min(p => p.Y);
            if (lowest < -0.01f) Warnings.Add($"line {desc.Line}: ground down to y {lowest:0.##}, below 0 (the car's fall check starts at -1).");
            result.Add(_piece);
        }
        if (level.IsEndless)
        {
            if (MathF.Abs(_y - LevelDesc.LevelHeight(level.Out)) > 1e-3f)
                Warnings.Add($"{level.EndlessPath}: the piece ends at y {_y:0.##}, not at level {level.Out} (y {LevelDesc.LevelHeight(level.Out)}).");
            return result;
        }
        if (_x > 320f) Warnings.Add($"{level.AssetFolder}: the level ends at x {_x:0.#}, past 320.");
        var lastPiece = result[^1];
        var pass = lastPiece.Props.FirstOrDefault(p => p.Type == "Pass");
        if (pass is null) Warnings.Add($"{level.AssetFolder}: the last piece has no Pass prop.");
        else if (lastPiece.Long - pass.Center.X < 15f) Warnings.Add($"{level.AssetFolder}: less than 15 m of ground after the Pass prop.");
        return result;
    }

    private static bool IsWallFoot(List<Vector2> chain, Vector2 p) => chain[0] == p || chain[^1] == p;

    private Vector2 Local(float x, float y) => new(x - _pieceX, y);

    private void Point(float x, float y)
    {
        if (_chain is null) throw new InvalidOperationException("no ground here: 'join' first.");
        var p = Local(x, y);
        if (Vector2.DistanceSquared(_chain[^1], p) > 1e-4f) _chain.Add(p);
    }

    private void Curve(float length, float dy, Func<float, float> shape, float step)
    {
        GroundShapes.Curve(_x, _y, length, dy, shape, step, Point);
        _x += length;
        _y += dy;
    }

    private void Run(Op op)
    {
        switch (op.Name)
        {
            // ---- ground ----
            case "flat":
                _x += op.Need(0);
                Point(_x, _y);
                break;
            case "slope":
                Curve(op.Need(0), op.Need(1), t => t * t * (3 - 2 * t), 1f);
                break;
            case "kick": // rises h over L, steepening to the lip
                Curve(op.Need(0), op.Need(1), t => t * t, 0.5f);
                break;
            case "land": // falls dy over L, steep at first, flat at the end
                Curve(op.Need(0), op.Need(1), t => 1 - (1 - t) * (1 - t), 0.75f);
                break;
            case "step": // a vertical step down (a drop) where the ground goes on lower
                Point(_x, _y + op.Need(0));
                _y += op.Need(0);
                break;
            case "stop": // end stopper: a rise and a wall, so the slow-motion finish stays on the track
                Curve(8f, 2.5f, t => t * t, 1f);
                Point(_x, _y + 4f);
                break;
            case "cut":
                Point(_x, _y - op.Arg(0, WallDepth));
                _piece.Chains.Add(_chain!);
                _chain = null;
                _cutX = _x;
                _cutY = _y;
                break;
            case "skip":
                if (_chain is not null) throw new TrackException(op.Line, "'skip' belongs between 'cut' and 'join'.");
                _x += op.Need(0);
                _y += op.Arg(1, 0);
                break;
            case "join":
                {
                    if (_chain is not null) throw new TrackException(op.Line, "'join' without a 'cut'.");
                    float dy = op.Arg(0, 0), depth = op.Arg(1, WallDepth);
                    _y += dy;
                    _chain = new List<Vector2> { Local(_x, _y - depth), Local(_x, _y) };
                    AddDieZone(_cutX, _x, MathF.Min(_cutY, _y));
                    break;
                }
            case "gap":
                Run(op with { Name = "cut", Args = [] });
                _x += op.Need(0);
                Run(op with { Name = "join", Args = [op.Arg(1, 0)] });
                break;

            // ---- props ----
            case "pass":
                AddProp("Pass", "Pass", _x + op.Arg(0, 0), _y + 4f, 1f, 8f);
                break;
            case "teach":
                AddProp("Teach", "Teaching", _x + op.Arg(0, 0), _y + 4f, 1f, 8f);
                break;
            case "tip":
                AddProp("Tip", "Tip", _x + op.Arg(0, 0), _y + 4f, 1f, 8f, tip: op.Text ?? throw new TrackException(op.Line, "'tip' needs a quoted text."));
                break;
            case "pad": // L strength [dx]
                {
                    float len = op.Need(0), dx = op.Arg(2, 0);
                    AddProp("Pad", "SpeedUp", _x + dx + len / 2, _y + 1f, len, 2f, num0: op.Need(1));
                    break;
                }
            case "star":
                AddProp("Star", "Star", _x + op.Need(0), _y + op.Need(1), 1.2f, 1.2f);
                break;
            case "time":
                AddProp("Time", "AddTime", _x + op.Need(0), _y + op.Need(1), 1.2f, 1.2f, num0: op.Arg(2, 5));
                break;
            case "vel": // vx vy [dx] — a launcher: the car's velocity becomes (vx, vy)
                AddProp("Launch", "SetVelocity", _x + op.Arg(2, 0), _y + 1.5f, 1f, 3f, num1: new Vector3(op.Need(0), op.Need(1), 0));
                break;
            case "die": // dx dy w h — an extra deadly zone
                AddProp("Die", "Die", _x + op.Need(0), _y + op.Need(1), op.Need(2), op.Need(3));
                break;

            // ---- moving parts (between 'cut' and 'join' unless they hang over the ground) ----
            case "lift": // W rise [wait] [speed]: a platform at the cursor that rises when touched
                {
                    float w = op.Need(0), rise = op.Need(1);
                    var origin = Local(_x + w / 2, _y - 0.3f);
                    AddMover(new MoverModel
                    {
                        Name = "Lift",
                        Type = "EMove",
                        Origin = origin,
                        BoxSize = new(w - 0.1f, 0.6f),
                        Target = origin + new Vector2(0, rise),
                        WaitTime = op.Arg(2, 0.3f),
                        MoveSpeed = op.Arg(3, 0.8f),
                    });
                    _x += w;
                    break;
                }
            case "slide": // W dx dy [wait] [speed]: a platform that slides by (dx, dy) when touched
                {
                    float w = op.Need(0);
                    var origin = Local(_x + w / 2, _y - 0.3f);
                    AddMover(new MoverModel
                    {
                        Name = "Slide",
                        Type = "EMove",
                        Origin = origin,
                        BoxSize = new(w - 0.1f, 0.6f),
                        Target = origin + new Vector2(op.Need(1), op.Need(2)),
                        WaitTime = op.Arg(3, 0.2f),
                        MoveSpeed = op.Arg(4, 1f),
                        IsSpeedUp = true,
                    });
                    _x += w;
                    break;
                }
            case "fall": // W [wait]: a bridge that drops once touched
                {
                    float w = op.Need(0);
                    AddMover(new MoverModel
                    {
                        Name = "Drop",
                        Type = "EDrop",
                        Origin = Local(_x + w / 2, _y - 0.3f),
                        BoxSize = new(w - 0.1f, 0.6f),
                        WaitTime = op.Arg(1, 0.3f),
                    });
                    _x += w;
                    break;
                }
            case "tilt": // W angle [wait] [speed]: a plank hinged at its left end that tilts up (a kicker) when touched
                {
                    float w = op.Need(0);
                    AddMover(new MoverModel
                    {
                        Name = "Tilt",
                        Type = "ERotate",
                        Origin = Local(_x, _y),
                        BoxOffset = new(w / 2, -0.3f),
                        BoxSize = new(w, 0.6f),
                        Angle = op.Need(1),
                        WaitTime = op.Arg(2, 0f),
                        RotateSpeed = op.Arg(3, 2f),
                        Dir = "Positive",
                    });
                    _x += w;
                    break;
                }
            case "swoop": // W dx dy angle [wait] [speed]: a plank that slides and tilts up together when touched
                {
                    float w = op.Need(0);
                    var origin = Local(_x, _y);
                    AddMover(new MoverModel
                    {
                        Name = "Swoop",
                        Type = "EMoveAndRotate",
                        Origin = origin,
                        BoxOffset = new(w / 2, -0.3f),
                        BoxSize = new(w, 0.6f),
                        Target = origin + new Vector2(op.Need(1), op.Need(2)),
                        Angle = op.Need(3),
                        WaitTime = op.Arg(4, 0f),
                        MoveSpeed = op.Arg(5, 2f),
                        RotateSpeed = op.Arg(5, 2f),
                        Dir = "Positive",
                    });
                    _x += w;
                    break;
                }
            case "swing": // dx0 dy0 dx1 dy1 w h speed: a block swinging between two points (from the first toward the second)
                {
                    var a = Local(_x + op.Need(0), _y + op.Need(1));
                    var b = Local(_x + op.Need(2), _y + op.Need(3));
                    AddMover(new MoverModel
                    {
                        Name = "Swing",
                        Type = "PingPong",
                        Origin = a,
                        BoxSize = new(op.Need(4), op.Need(5)),
                        Target = b,
                        Target1 = a,
                        MoveSpeed = op.Need(6),
                    });
                    break;
                }
            case "spin": // dx dy length thickness degreesPerSecond [reverse]: a bar turning for ever about its centre
                AddMover(new MoverModel
                {
                    Name = "Spin",
                    Type = "Rotate",
                    Origin = Local(_x + op.Need(0), _y + op.Need(1)),
                    BoxSize = new(op.Need(2), op.Need(3)),
                    RotateSpeed = op.Need(4),
                    Dir = op.Arg(5, 0) != 0 ? "Reverse" : "Positive",
                });
                break;
            default:
                throw new TrackException(op.Line, $"unknown operation '{op.Name}'.");
        }
    }

    private void AddDieZone(float x0, float x1, float topY)
    {
        float top = topY - 3f, bottom = topY - WallDepth + 1f;
        AddProp("Die", "Die", (x0 + x1) / 2, (top + bottom) / 2, x1 - x0 + 0.5f, top - bottom);
    }

    private void AddProp(string name, string type, float cx, float cy, float w, float h, float num0 = 0, Vector3 num1 = default, string? tip = null) =>
        _piece.Props.Add(new PropModel($"{name}{_propCount++}", type, Local(cx, cy), new Vector2(w, h), num0, num1, tip));

    private void AddMover(MoverModel m)
    {
        m.Name += _moverCount++;
        _piece.Movers.Add(m);
    }
}
