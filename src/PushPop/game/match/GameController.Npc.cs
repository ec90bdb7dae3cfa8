using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;

public sealed partial class GameController
{
    /// <summary>Radius of the sphere around the last popped bubble; bubbles whose colliders reach into it are the NPC's next candidates.</summary>
    public const float NpcNeighbourRadius = 2f;

    // Neighbours of one bubble; a frame's bubbles are far fewer than this.
    static readonly Collider[] _npcAround = new Collider[64];

    // One glide of the hand to a bubble; the tween's completion owns it until the arrival step has run.
    sealed class NpcMove
    {
        public readonly GameController controller;
        public readonly int idx;
        public readonly Bubble? bubble;

        public NpcMove(GameController controller, int idx, Bubble? bubble)
        {
            this.controller = controller;
            this.idx = idx;
            this.bubble = bubble;
        }

        public void Arrive() => controller.OnNpcHandArrived(this);
    }

    /// <summary>
    /// Sends the NPC's hand to the bubble at idx in the frame's list (-1: a random one) and pops it on arrival;
    /// the arrival picks the next bubble among the neighbours or sends the hand home and ends the turn.
    /// </summary>
    public void StartNpcBubblePop(int idx)
    {
        if (_curGameState != GameState.NpcTurn) return;
        var frame = _curBubbleFrame;
        if (frame is null) return;

        if (idx == -1) idx = Random.Range(0, frame.remainCount);
        var bubble = frame.GetBubble(idx);
        var target = bubble.IsLive() ? bubble!.contactPoint : handStartPosition;
        // Written in one go: the pieces, their boxed numbers and the format's argument array were garbage at every turn.
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Npc {idx} position : ({target.X:F4}, {target.Y:F4}, {target.Z:F4})"));

        MoveHand(target, new NpcMove(this, idx, bubble).Arrive);
    }

    void OnNpcHandArrived(NpcMove move)
    {
        if (!this.IsLive()) return;
        var frame = _curBubbleFrame;
        if (frame is null) return;

        remainPopCount -= 1;
        // A blast may have shifted the list meanwhile: whatever now sits at idx pops, or nothing when it is past the end.
        frame.PopBubble(move.idx);

        if (frame.remainCount == 0)
        {
            MoveHand(handStartPosition, _gameOver ??= GameOver);
            return;
        }
        if (remainPopCount != 0)
        {
            StartNpcBubblePop(NextNpcBubble(move.bubble, frame));
            return;
        }
        MoveHand(handStartPosition, _changeMyTurn ??= ChangeMyTurn);
    }

    int NextNpcBubble(Bubble? from, BubbleFrame frame)
    {
        var centre = from.IsLive() ? from!.transform.position : handStartPosition;
        int found = Physics.OverlapSphereNonAlloc(centre, NpcNeighbourRadius, _npcAround, raycastLayerMask);
        Log.Info("hit Arounds : " + found.ToString(CultureInfo.InvariantCulture));

        int next = -1;
        if (found > 0)
        {
            var picked = _npcAround[Random.Range(0, found)];
            next = frame.GetBubbleIndex(picked.GetComponentInParent<Bubble>());
        }
        Array.Clear(_npcAround, 0, found);
        Log.Info("nextIdx : " + next.ToString(CultureInfo.InvariantCulture));
        return next;
    }

    // The hand's way home ends the same two ways every turn: one delegate each.
    [NonSerialized] Action? _gameOver, _changeMyTurn;

    // Without a hand the turn still takes its time, so the rhythm of play does not depend on the art being there.
    // Nothing keeps the tween, so it goes back to the tween pool when it ends: every NPC pop moves the hand twice.
    void MoveHand(Vector3 target, Action onArrive)
    {
        if (hand.IsLive()) hand!.transform.DOMove(target, handMoveDuration).SetRecyclable().OnComplete(onArrive);
        else Tweens.DelayedCall(handMoveDuration, onArrive).SetRecyclable();
    }

}
