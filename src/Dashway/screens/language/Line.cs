namespace Dashway.Screens.Language;

/// <summary>
/// One line of a text in the vertex stream of its character quads (6 vertices per character);
/// every line but the last counts its line break as a character.
/// </summary>
public readonly struct Line
{
    private readonly int _startVertexIndex;
    private readonly int _endVertexIndex;
    private readonly int _vertexCount;
    private readonly int _midVertexIndex;

    public Line(int startVertexIndex, int length)
    {
        _startVertexIndex = startVertexIndex;
        _vertexCount = 6 * length;
        _endVertexIndex = startVertexIndex + 6 * length - 1;
        _midVertexIndex = (startVertexIndex + 6 * length - 1) / 2;
    }

    public int StartVertexIndex => _startVertexIndex;
    public int EndVertexIndex => _endVertexIndex;
    public int VertexCount => _vertexCount;
    public int MidVertexIndex => _midVertexIndex;
}
