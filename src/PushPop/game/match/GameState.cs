/// <summary>Where a match stands.</summary>
public enum GameState
{
    /// <summary>Before the first turn; also where a match stays when its level fails to load.</summary>
    Ready = 0,
    MyTurn = 1,
    NpcTurn = 2,
    /// <summary>A bonus level: the player pops the whole frame with no pop limit.</summary>
    Bonus = 3,
    /// <summary>The NPC popped the last bubble.</summary>
    GameOver = 4,
    /// <summary>The player popped the last bubble.</summary>
    Result = 5,
}

/// <summary>How a level's bubbles behave.</summary>
public enum GameType
{
    Normal = 0,
    /// <summary>Pops splash paint onto the frame.</summary>
    Paint = 1,
    /// <summary>Pops recolour the whole frame.</summary>
    ChangeColor = 2,
}

/// <summary>What a bubble does besides disappearing when popped.</summary>
public enum BubbleType
{
    Normal = 0,
    /// <summary>Splashes its own colour (bonus paint levels).</summary>
    Paint = 1,
    /// <summary>Splashes the colour of whoever's turn it is.</summary>
    PaintNormal = 2,
    ChangeColor = 3,
}

/// <summary>Which matcap shader a look uses.</summary>
public enum ShaderType
{
    Normal = 0,
    Glow = 1,
}
