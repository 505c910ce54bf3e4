using System.Numerics;
using MathRace.Engine;
using MathRace.Engine.Animation;
using MathRace.Engine.Rendering;

namespace MathRace.Race;

/// <summary>
/// The motion of the answer-feedback states: while its animator plays "GoodAnswer" the element pops up and back,
/// while it plays "WrongAnswer" it shakes; "Default" leaves it at rest.
/// </summary>
public sealed class FeedbackPulse : Behaviour
{
    public const float StateSeconds = 0.5f;
    private static readonly int s_good = Engine.Util.NameHash.Of(AnswerFeedback.GOOD_ANSWER_STATE);
    private static readonly int s_wrong = Engine.Util.NameHash.Of(AnswerFeedback.WRONG_ANSWER_STATE);

    public Animator? Animator;
    private Vector3 _restPosition;
    private bool _moved;

    /// <summary>Three states, the two answer states lasting <see cref="StateSeconds"/> then going back to "Default".</summary>
    public static AnimatorController CreateController(Sprite? good = null, Sprite? wrong = null)
    {
        var controller = new AnimatorController("AnswerFeedback");
        controller.AddState(AnswerFeedback.DEFAULT_STATE);
        controller.AddState(AnswerFeedback.GOOD_ANSWER_STATE, Hold("good", good)).ExitWhenDone(AnswerFeedback.DEFAULT_STATE);
        controller.AddState(AnswerFeedback.WRONG_ANSWER_STATE, Hold("wrong", wrong)).ExitWhenDone(AnswerFeedback.DEFAULT_STATE);
        return controller;
    }

    // A clip that shows one picture (or none) for StateSeconds.
    private static SpriteClip Hold(string name, Sprite? picture)
    {
        var frame = picture ?? new Sprite(Texture.White, null, null, 100f, "none");
        var frames = new Sprite[6];
        Array.Fill(frames, frame);
        return new SpriteClip(name, frames, frames.Length / StateSeconds, loop: false);
    }

    protected override void LateUpdate()
    {
        if (Animator is null) return;
        var t = MathF.Min(1f, Animator.StateTime / StateSeconds);
        if (Animator.IsInState(s_good))
        {
            var s = 1f + 0.3f * MathF.Sin(MathF.PI * t);
            Transform.LocalScale = new Vector3(s, s, 1f);
        }
        else if (Animator.IsInState(s_wrong))
        {
            if (!_moved) { _restPosition = Transform.LocalPosition; _moved = true; }
            Transform.LocalPosition = _restPosition + new Vector3(14f * MathF.Sin(t * 6f * MathF.PI) * (1f - t), 0, 0);
        }
        else
        {
            if (Transform.LocalScale.X != 1f) Transform.LocalScale = Vector3.One;
            if (_moved) { Transform.LocalPosition = _restPosition; _moved = false; }
        }
    }
}
