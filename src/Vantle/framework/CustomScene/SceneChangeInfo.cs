namespace Vantle.CustomScene;

/// <summary>Screens a future screen stack could move between.</summary>
public enum scene_type
{
    SCENE_NONE = 0,
    SCENE_START = 1,
    SCENE_MAINHOME = 2,
    SCENE_WORLD = 3,
    SCENE_MAX = 4,
}

/// <summary>Depth slots of screens; the world's range is 300 to 301.</summary>
public enum scene_depth_type
{
    SCENE_DEPTH_NONE = 0,
    SCENE_DEPTH_WORLD_START = 300,
    SCENE_DEPTH_WORLD_END = 301,
    SCENE_DEPTH_MAX = 302,
}

/// <summary>A description of one screen change: where to, at which depth, and whether it goes on a stack.</summary>
public class SceneChangeInfo
{
    /// <summary>The screen to change to.</summary>
    public scene_type sceneType { get; set; }
    /// <summary>The depth slot of the screen.</summary>
    public scene_depth_type depthType { get; set; }
    /// <summary>Whether the change is pushed on a screen stack.</summary>
    public bool pushStack { get; set; }
}
