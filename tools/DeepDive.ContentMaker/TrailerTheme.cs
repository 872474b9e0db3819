namespace DeepDive.ContentMaker;

/// <summary>What a trailer shows: each of the maker's games has its own kind of scene.</summary>
internal enum TrailerTheme
{
    /// <summary>A dive: trash to collect, wrecks to dodge.</summary>
    Dive,
    /// <summary>A fast race over the reef: many pickups, quick scrolling.</summary>
    Race,
    /// <summary>A slow drift among rising jellyfish in deep water.</summary>
    Drift,
    /// <summary>Sharks patrolling while the swimmer clears the reef of trash.</summary>
    Patrol,
}
