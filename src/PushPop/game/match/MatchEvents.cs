using Engine;

/// <summary>Raised with the new state whenever the match state changes.</summary>
public sealed class ChangeGameStateEvent : EngineEvent<GameState> { }

/// <summary>Raised after each bubble popped by a touch.</summary>
public sealed class PopBubbleEvent : EngineEvent { }

/// <summary>A bubble reporting its own pop to its frame.</summary>
public sealed class BubblePopEvent : EngineEvent<Bubble> { }

/// <summary>A colour-change bubble handing its colour to the frame.</summary>
public sealed class ChangeColorEvent : EngineEvent<FrameColorData?> { }
