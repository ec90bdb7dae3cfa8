using System.Numerics;

namespace Engine.Raylib.InputEvents;

/// <summary>One change of a mouse button: pressed or released, at a point in pixels from the bottom-left.</summary>
public readonly record struct ButtonEdge(bool pressed, Vector2 at);

/// <summary>
/// Turns the left button's presses and releases, however many fall between two frames, into finger 0's touch: one
/// phase a frame, in their order, so a press and release inside one frame still begin a touch and end it the next.
/// </summary>
public sealed class MouseTouches
{
    /// <summary>Edges kept waiting at most; a flood beyond it (a stuck device) is dropped, not stored.</summary>
    public const int MaxQueued = 32;

    readonly Queue<ButtonEdge> _queue = new(MaxQueued);
    bool _down;
    Vector2 _last;

    /// <summary>Whether finger 0 is down as far as the touches handed out go.</summary>
    public bool isDown => _down;

    /// <summary>Edges not yet turned into touches.</summary>
    public int queued => _queue.Count;

    /// <summary>Takes an edge for a coming frame.</summary>
    public void Add(ButtonEdge edge)
    {
        if (_queue.Count < MaxQueued) _queue.Enqueue(edge);
    }

    /// <summary>
    /// This frame's touch for finger 0 and the Mouse0 key edge, from the oldest waiting edge, or a move or hold while
    /// the button is down; <paramref name="pointer"/> is where the mouse is now.
    /// </summary>
    public void Frame(Vector2 pointer, List<Touch> touches, List<KeyCode> keysDown, List<KeyCode> keysUp)
    {
        while (_queue.TryDequeue(out var edge))
        {
            // A press while down or a release while up repeats what is known already.
            if (edge.pressed == _down) continue;
            _down = edge.pressed;
            if (edge.pressed)
            {
                touches.Add(new Touch(0, edge.at, TouchPhase.Began));
                keysDown.Add(KeyCode.Mouse0);
            }
            else
            {
                touches.Add(new Touch(0, edge.at, TouchPhase.Ended) { deltaPosition = edge.at - _last });
                keysUp.Add(KeyCode.Mouse0);
            }
            _last = edge.at;
            return;
        }
        if (_down)
        {
            var delta = pointer - _last;
            touches.Add(new Touch(0, pointer, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved) { deltaPosition = delta });
        }
        _last = pointer;
    }
}
