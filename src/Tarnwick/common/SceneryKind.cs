namespace Tarnwick;

/// <summary>What the world around a level range's path is made of: what lies far below it and what stands around it.</summary>
public enum SceneryKind
{
    /// <summary>Water far below, grassy floating islands with trees and rocks, drifting clouds.</summary>
    ISLANDS = 0,

    /// <summary>A sea of clouds far below, small floating islands and many drifting clouds.</summary>
    CLOUDS = 1,

    /// <summary>A valley floor far below, rock pillars and mesas rising towards the path, shrubs and cacti on their tops.</summary>
    CANYON = 2,
}
