using System.Collections;
using System.Numerics;
using PencilWorks.Platform.Audio;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Timing;

namespace PencilWorks.Game.Framework;

/// <summary>
/// The button through which every tap reaches the game: a press on its hit area calls <see cref="TouchDown"/>
/// on <see cref="targetObject"/>, a press that ends inside calls <see cref="TouchUp"/>, both with
/// <see cref="ObjectNumber"/> as argument unless it is 0. The node grows while held (in real time), sounds
/// and sprites follow the press. Switching the behaviour off stops new presses; a press already under way
/// runs to its end. Switching the node off ends a press under way without a call; shown again, the
/// button is at rest and takes its next press as a fresh one. A finger held still on a button that is
/// still moving (the Next button springing in) stays on it: only the finger's own movement takes a
/// press off the button, so a tap answers from the moment the button shows.
/// </summary>
public sealed class SceneButton : Behaviour
{
    /// <summary>A press is ignored when another hit area lies nearer the camera by more than this.</summary>
    public const float OcclusionMargin = 0.01f;
    private const float MaxRayDistance = 100000000f;

    public Camera? viewCamera;
    public int ObjectNumber;
    public string buttonDownSprite = "";
    public string buttonUpSprite = "";
    public string buttonPressedSprite = "";
    public int buttonDownSpriteId = -1;
    public int buttonUpSpriteId = -1;
    public int buttonPressedSpriteId = -1;
    [ClipName] public string buttonDownSound = "";
    [ClipName] public string buttonUpSound = "";
    [ClipName] public string buttonPressedSound = "";
    public Node? targetObject;
    [CallsOperation(nameof(targetObject))] public string TouchDown = "";
    [CallsOperation(nameof(targetObject))] public string TouchUp = "";
    public event Action<SceneButton>? ButtonPressedEvent;
    public event Action<SceneButton>? ButtonAutoFireEvent;
    public event Action<SceneButton>? ButtonDownEvent;
    public event Action<SceneButton>? ButtonUpEvent;
    [NotInScene] public Sprite? sprite;
    [NotInScene] public bool buttonDown;
    public float targetScale = 1.1f;
    public float scaleTime = 0.05f;
    public float pressedWaitTime = 0.3f;

    private Vector3 _restScale;
    private HitArea? _hit;
    private Sequence? _press;

    protected override void Start()
    {
        viewCamera ??= MainCamera;
        sprite = Node.Get<Sprite>();
        if (sprite != null)
        {
            if (buttonDownSprite.Length > 0) buttonDownSpriteId = sprite.IndexOfFrame(buttonDownSprite);
            if (buttonUpSprite.Length > 0) buttonUpSpriteId = sprite.IndexOfFrame(buttonUpSprite);
            if (buttonPressedSprite.Length > 0) buttonPressedSpriteId = sprite.IndexOfFrame(buttonPressedSprite);
        }
        _hit = Node.Get<HitArea>() ?? Node.Add(new HitArea { Size = new Vector3(sprite?.DrawnSize ?? Vector2.One, 0.2f) }) as HitArea;
        if ((buttonDownSound.Length > 0 || buttonUpSound.Length > 0 || buttonPressedSound.Length > 0) && Node.Get<AudioSource>() == null)
            Node.Add(new AudioSource { PlayOnStart = false });
    }

    protected override void Update()
    {
        if (buttonDown && _press is { Finished: true }) EndCutShortPress();
        if (buttonDown || viewCamera == null || _hit == null || _hit.Destroyed) return;
        var input = Input;
        for (var i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.Phase != TouchPhase.Began || !PressLandsHere(t.Position)) continue;
            _press = StartSequence(Press(t.FingerId));
            return;
        }
        if (input.MousePressedThisFrame && PressLandsHere(input.MousePosition))
            _press = StartSequence(Press(-1));
    }

    /// <summary>
    /// The press stopped before its end: the node was switched off while it was held or just pressed,
    /// and its timed sequence stopped with it. The button goes back to rest (its rest scale, the idle
    /// sprite) without calling anything, so that its next press is a fresh one.
    /// </summary>
    private void EndCutShortPress()
    {
        _press = null;
        Node.LocalScale = _restScale;
        ShowSprite(buttonUpSpriteId);
        buttonDown = false;
    }

    /// <summary>The press hits this button and nothing lies in front of it.</summary>
    private bool PressLandsHere(Vector2 screen)
    {
        var d = RayToSelf(screen);
        if (d is not { } dist || dist > MaxRayDistance) return false;
        var hits = Engine.RaycastAll(viewCamera!, screen, dist - OcclusionMargin);
        for (var i = 0; i < hits.Count; i++)
            if (hits[i].Area != _hit) return false;
        return true;
    }

    private float? RayToSelf(Vector2 screen)
    {
        var world = viewCamera!.ScreenToWorld(screen, Input.ScreenSize);
        return _hit!.Raycast(new Vector2(world.X, world.Y), viewCamera.Node.Position.Z);
    }

    private IEnumerator Press(int finger)
    {
        buttonDown = true;
        _restScale = Node.LocalScale;
        var inside = true;
        var pressedAt = OnScreen();
        if (targetScale != 1) yield return ScaleTo(targetScale);
        PlaySound(buttonDownSound);
        ShowSprite(buttonDownSpriteId);
        if (targetObject != null && TouchDown.Length > 0) CallTarget(TouchDown);
        ButtonDownEvent?.Invoke(this);

        while (PointerHeld(finger, out var pos))
        {
            // the pointer as it lies on the button: where the button has moved on the screen since the
            // press, a finger that stayed put has moved with it
            var over = _hit is { Destroyed: false } && RayToSelf(pos + (OnScreen() - pressedAt)) != null;
            if (inside && !over)
            {
                if (targetScale != 1) yield return ScaleTo(1);
                PlaySound(buttonUpSound);
                ShowSprite(buttonUpSpriteId);
                ButtonUpEvent?.Invoke(this);
                inside = false;
            }
            else if (!inside && over)
            {
                if (targetScale != 1) yield return ScaleTo(targetScale);
                PlaySound(buttonDownSound);
                ShowSprite(buttonDownSpriteId);
                ButtonDownEvent?.Invoke(this);
                inside = true;
            }
            if (inside) ButtonAutoFireEvent?.Invoke(this);
            yield return null;
        }

        if (inside)
        {
            if (targetScale != 1) yield return ScaleTo(1);
            PlaySound(buttonPressedSound);
            ShowSprite(buttonPressedSpriteId);
            if (targetObject != null && TouchUp.Length > 0) CallTarget(TouchUp);
            ButtonUpEvent?.Invoke(this);
            ButtonPressedEvent?.Invoke(this);
            if (Node.ActiveInHierarchy)
            {
                yield return Wait.RealSeconds(pressedWaitTime);
                ShowSprite(buttonUpSpriteId);
            }
            else ShowSprite(buttonUpSpriteId);
        }
        buttonDown = false;
    }

    /// <summary>Where the button's node stands on the screen now.</summary>
    private Vector2 OnScreen() => viewCamera!.WorldToScreen(Node.Position, Input.ScreenSize);

    private bool PointerHeld(int finger, out Vector2 pos)
    {
        var input = Input;
        if (finger == -1)
        {
            pos = input.MousePosition;
            return input.MouseHeld;
        }
        for (var i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.FingerId != finger) continue;
            pos = t.Position;
            return t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        }
        pos = default;
        return false;
    }

    /// <summary>Scales from the current factor to <paramref name="factor"/> × the rest scale over <see cref="scaleTime"/> of real time.</summary>
    private IEnumerator ScaleTo(float factor)
    {
        var from = _restScale.X == 0 ? 1 : Node.LocalScale.X / _restScale.X;
        var t = 0f;
        while (t < scaleTime)
        {
            t += Time.UnscaledDeltaTime;
            var k = scaleTime <= 0 ? 1 : Math.Min(1, t / scaleTime);
            var f = from + (factor - from) * k;
            Node.LocalScale = new Vector3(_restScale.X * f, _restScale.Y * f, _restScale.Z);
            if (k >= 1) yield break;
            yield return null;
        }
        Node.LocalScale = new Vector3(_restScale.X * factor, _restScale.Y * factor, _restScale.Z);
    }

    private void CallTarget(string op)
    {
        if (ObjectNumber != 0) Operations.Call(targetObject!, op, ObjectNumber);
        else Operations.Call(targetObject!, op);
    }

    private void PlaySound(string clip)
    {
        if (clip.Length == 0) return;
        Node.Get<AudioSource>()?.PlayOneShot(clip);
    }

    private void ShowSprite(int id)
    {
        if (id != -1 && sprite != null && id < sprite.Frames.Count) sprite.SetFrame(id);
    }
}
