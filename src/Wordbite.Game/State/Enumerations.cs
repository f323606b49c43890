namespace Wordbite.Game.State;

/// <summary>Which button of the home screen led to the category screen.</summary>
public enum enumGameType
{
    Learn = 0,
    Play = 1,
}

/// <summary>Sort direction of <see cref="GlobalsManager.GetWordListByPoints"/>.</summary>
public enum enumWordOrder
{
    Descending = 0,
    Ascending = 1,
}

/// <summary>Whether <see cref="GlobalsManager.GetWordListByPoints"/> stops at ten words.</summary>
public enum enumWordLimit
{
    Limited = 0,
    NoLimit = 1,
}
