namespace Dashway.Persistence;

/// <summary>The stored result of one racing level.</summary>
public sealed class MyRacingData
{
    public bool Pass;
    public int Rank;
    /// <summary>Racing time in hundredths of a second; 9999999999 when none was confirmed.</summary>
    public long Time;
    public int CarID;
}
