namespace Reader;

/// <summary>Where a model package comes from; chooses the model key of the material configuration.</summary>
public enum ModelLoadType
{
    Local = 0,
    ResStore = 1,
}
