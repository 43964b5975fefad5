namespace TernBasic.AD;

/// <summary>Play state of an ad unit.</summary>
public enum PlayStateTypt
{
    NoPlay = 0,
    Playing = 1,
}
