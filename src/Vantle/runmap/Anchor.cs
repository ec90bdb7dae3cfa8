namespace Vantle;

/// <summary>Where an object stands on its block, seen from above with the track running towards +z; stored as its integer.</summary>
public enum Anchor
{
    /// <summary>Left edge, front edge.</summary>
    LeftTop = 0,
    /// <summary>Centre, front edge.</summary>
    MiddleTop = 1,
    /// <summary>Right edge, front edge.</summary>
    RightTop = 2,
    /// <summary>Left edge, centre.</summary>
    LeftMiddle = 3,
    /// <summary>Centre of the block.</summary>
    Middle = 4,
    /// <summary>Right edge, centre.</summary>
    RightMiddle = 5,
    /// <summary>Left edge, back edge.</summary>
    LeftBottom = 6,
    /// <summary>Centre, back edge.</summary>
    MiddleBottom = 7,
    /// <summary>Right edge, back edge.</summary>
    RightBottom = 8,
}
