namespace Dashway.Online;

/// <summary>Which world ranking a rank message is about; sent as an integer.</summary>
public enum RankType
{
    /// <summary>Best score.</summary>
    Score = 1,
    Star = 2,
    /// <summary>Racing results.</summary>
    Racing = 3,
}
