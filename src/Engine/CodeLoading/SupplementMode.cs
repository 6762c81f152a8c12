namespace Engine.CodeLoading;

/// <summary>How supplementary metadata relates to the ahead-of-time compiled assembly it stands in for.</summary>
public enum SupplementMode
{
    /// <summary>The metadata must be new: a second supply under the same assembly name is refused.</summary>
    Exact = 0,

    /// <summary>The metadata may cover more than the compiled assembly; a later supply replaces an earlier one.</summary>
    Superset = 1,
}
