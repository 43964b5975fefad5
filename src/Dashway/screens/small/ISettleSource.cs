namespace Dashway.Screens.Small;

/// <summary>What the result panels show: the playing screen's gold and score of the run just ended.</summary>
public interface ISettleSource
{
    int Gold { get; }
    int Grade { get; }
}
