namespace TernBasic.AD;

/// <summary>Load state of an ad unit.</summary>
public enum LoadStateTypt
{
    NoFile = 0,
    Loading = 1,
    LoadOver = 2,
}
