namespace Tumbleweave;

/// <summary>Asks for a page of the world's levels (key 20042); answered by a <see cref="WorldLevelList"/>.</summary>
public class WorldLevelQuest
{
    /// <summary>0 newest, 1 most played, 2 best rated.</summary>
    public int Sort;

    /// <summary>0-based, 20 a page.</summary>
    public int Page;

    /// <summary>Name contains, case-insensitive; empty = all.</summary>
    public string? Search;
}
