using System.Collections;
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// The character scene: a clone of every character stands in a row along the depth axis, the saved choice at the
/// centre. Dragging the primary pointer sideways slides the row; lifting it snaps the nearest character to the
/// centre; the one nearest the centre is drawn larger and in the full light. The arrow keys, A and D, the wheel
/// and a gamepad's d-pad and stick step the row one character at a time through the same snap. Every change of
/// the character in front is told to the character view.
/// <para>
/// Drags are measured in reference pixels of the play area (its width is always 1080 of them), as steering is,
/// so the row follows the same swipe the same at every window size.
/// </para>
/// </summary>
public sealed class CharacterManager : Behaviour
{
    /// <summary>Speed of a drag is its reference pixels a second divided by this.</summary>
    private const float DragSpeedDivisor = 10f;

    /// <summary>How far a gamepad's stick must lean to step the row, and back before it steps again on its own.</summary>
    private const float StickStep = 0.5f, StickRest = 0.3f;

    /// <summary>Seconds between steps while the stick stays leaning.</summary>
    private const float StickRepeatSeconds = 0.35f;

    // Tuning values, from the scene data.
    internal float characterSpace = 20f;
    internal float characterScale = 1.25f;
    internal float snapingCharacterTime = 0.3f;
    internal float swipeThresholdX = 5f;
    internal float scrollSpeedFactor = 0.25f;

    /// <summary>How the characters stand in the row (facing the camera).</summary>
    internal Quaternion characterRotation = Quaternion.Identity;

    /// <summary>Share of the show light on a character standing a half space or more from the centre.</summary>
    internal float sideLight = 1f;

    /// <summary>Put under each character: the podium it stands on, and the lock and price tag of a locked one (optional).</summary>
    internal Template? podiumTemplate;
    internal Template? priceTagTemplate;

    // Run-time state.
    internal readonly List<CharacterInforController> listCharacterInforController = new();
    internal CharacterInforController? currentCharacterController;
    internal Vector2 firstTouchPos;
    internal double firstTouchTime;
    internal int currentCharacterIndex;
    internal bool isSnaping;
    internal bool isClickedOnButton;

    // A touch that began while a snap ran: its reference was never taken, so it neither drags nor snaps.
    private bool touchBeganInSnap;

    private InputState? input;
    private UISystem? ui;
    private float stickWait;
    private bool stickArmed = true;

    // Per engine: the running character scene's manager, for the view's step buttons.
    private static readonly EngineLocal<CharacterManager> instance = new();

    /// <summary>The running engine's character scene manager, or null outside that scene.</summary>
    public static CharacterManager? Instance => instance.Value;

    /// <summary>The clones in the row, in index order.</summary>
    public IReadOnlyList<CharacterInforController> Characters => listCharacterInforController;

    /// <summary>The character shown as current (the one the view describes), or null with no characters.</summary>
    public CharacterInforController? Current => currentCharacterController;

    /// <summary>A snap is sliding the row; input waits for it.</summary>
    public bool IsSnapping => isSnaping;

    protected override void Awake() => instance.ClaimNewest(Engine, this);

    protected override void OnDestroy() => instance.Release(Engine, this);

    protected override void Start()
    {
        input = Engine.GetModule<InputState>();
        ui = Engine.GetModule<UISystem>();
        Time.TargetFrameRate = 60;
        ViewManager.Instance?.OnShowView(ViewType.CHARACTER_VIEW);

        var container = ServicesManager.Instance?.characterContainer;
        var templates = container?.CharacterInforControllers;
        if (templates == null || templates.Count == 0) return;
        currentCharacterIndex = Math.Clamp(container!.SelectedCharacterIndex, 0, templates.Count - 1);
        for (int i = 0; i < templates.Count; i++)
        {
            var position = new Vector3(0f, 0f, characterSpace * (i - currentCharacterIndex));
            var clone = templates[i].Clone(position, characterRotation);
            var character = clone.GetBehaviour<CharacterInforController>();
            if (character == null)
            {
                Log.Error($"character template '{templates[i].Name}' has no {nameof(CharacterInforController)}; it is left out of the row");
                clone.Destroy();
                continue;
            }
            character.SetSequenceNumber(i);
            clone.Transform.LocalScale = Vector3.One;
            Dress(character);
            listCharacterInforController.Add(character);
        }
        for (int i = 0; i < listCharacterInforController.Count; i++)
        {
            var c = listCharacterInforController[i];
            if (c.SequenceNumber == currentCharacterIndex) currentCharacterController = c;
            ApplyScale(c);
        }
        Report();
    }

    /// <summary>The podium under the character and, while it is locked, its lock and price tag.</summary>
    private void Dress(CharacterInforController character)
    {
        podiumTemplate?.Clone(character.Transform.Position, character.Transform.Rotation, character.Transform);
        if (priceTagTemplate == null) return;
        var tag = priceTagTemplate.Clone(character.Transform.Position, character.Transform.Rotation, character.Transform);
        tag.GetBehaviourInChildren<Text>()?.SetInteger(character.CharacterPrice);
        character.lockedTag = tag;
        character.RefreshLook();
    }

    protected override void Update()
    {
        if (input == null || listCharacterInforController.Count == 0) return;
        var pointer = PlayArea.Of(input).ScreenToReference(input.PointerPosition);
        double now = Engine.Time.TimeAsDouble;

        if (input.PointerDown)
        {
            touchBeganInSnap = isSnaping;
            if (!isSnaping)
            {
                // A touch that begins on the view (a button, a panel) is the view's: it neither drags nor snaps.
                isClickedOnButton = ui?.PressedObject != null;
                firstTouchPos = pointer;
                firstTouchTime = now;
            }
        }
        else if (input.PointerHeld && !isSnaping && !isClickedOnButton && !touchBeganInSnap)
        {
            Drag(pointer, now);
        }

        if (input.PointerUp && !isSnaping && !isClickedOnButton && !touchBeganInSnap)
        {
            Snap(Nearest());
            return;
        }
        // The stick's repeat runs on through a snap, so a held stick steps at an even pace.
        stickWait -= Time.DeltaTime;
        if (!input.PointerHeld && !input.PointerUp && !isSnaping) StepByKeys();
    }

    /// <summary>Moves the row with the finger once it has travelled past the threshold since the reference.</summary>
    private void Drag(Vector2 pointer, double now)
    {
        float dx = firstTouchPos.X - pointer.X;
        if (!(MathF.Abs(dx) > swipeThresholdX)) return;
        float since = (float)(now - firstTouchTime);
        float dt = Time.DeltaTime;
        // A frame without time (the first of a scene, a held one) moves nothing: the speed would divide by zero.
        // The reference stays, so the movement counts in the next frame that has time.
        if (!(since > 0f) || !(dt > 0f)) return;
        float direction = dx < 0f ? 1f : -1f;
        float speed = MathF.Abs(dx) / since / DragSpeedDivisor;
        MoveRow(new Vector3(0f, 0f, direction * speed * scrollSpeedFactor * dt));
        firstTouchPos = pointer;
        firstTouchTime = now;
    }

    /// <summary>The keys, the wheel and the gamepad step the row by one character.</summary>
    private void StepByKeys()
    {
        int step = 0;
        if (input!.GetKeyRepeat(Key.Right) || input.GetKeyRepeat(Key.D) || input.GetGamepadButtonDown(GamepadButton.DPadRight)) step++;
        if (input.GetKeyRepeat(Key.Left) || input.GetKeyRepeat(Key.A) || input.GetGamepadButtonDown(GamepadButton.DPadLeft)) step--;
        if (input.ScrollDelta.Y < 0f) step++;
        else if (input.ScrollDelta.Y > 0f) step--;

        float stick = input.GamepadLeftStick.X;
        if (MathF.Abs(stick) < StickRest)
        {
            stickArmed = true;
            stickWait = 0f;
        }
        else if (MathF.Abs(stick) > StickStep)
        {
            if (stickArmed || stickWait <= 0f)
            {
                step += stick > 0f ? 1 : -1;
                stickArmed = false;
                stickWait = StickRepeatSeconds;
            }
        }
        if (step != 0) Step(Math.Sign(step));
    }

    /// <summary>
    /// Brings the next character (<paramref name="direction"/> +1, on the right) or the one before (-1) to the
    /// centre with a snap. Nothing happens while a snap runs, or past either end of the row.
    /// </summary>
    public void Step(int direction)
    {
        if (isSnaping || currentCharacterController == null || direction == 0) return;
        int at = listCharacterInforController.IndexOf(currentCharacterController);
        int to = at + Math.Sign(direction);
        if (to < 0 || to >= listCharacterInforController.Count) return;
        Snap(listCharacterInforController[to]);
    }

    /// <summary>The character nearest the centre: the first in row order of the smallest distance (the one behind wins a tie).</summary>
    private CharacterInforController Nearest()
    {
        var nearest = listCharacterInforController[0];
        float best = MathF.Abs(nearest.Transform.Position.Z);
        for (int i = 1; i < listCharacterInforController.Count; i++)
        {
            var c = listCharacterInforController[i];
            float d = MathF.Abs(c.Transform.Position.Z);
            if (d < best)
            {
                best = d;
                nearest = c;
            }
        }
        return nearest;
    }

    /// <summary>Ticks, makes <paramref name="target"/> current and slides the row until it stands at the centre.</summary>
    private void Snap(CharacterInforController target)
    {
        var sound = ServicesManager.Instance?.soundManager;
        sound?.PlaySound(sound.Tick);
        isSnaping = true;
        if (target != currentCharacterController)
        {
            currentCharacterController = target;
            Report();
        }
        StartRoutine(CRSnapAndRotate(-target.Transform.Position.Z));
    }

    /// <summary>Slides the row by <paramref name="snapDistance"/> along z in <see cref="snapingCharacterTime"/>, whatever the distance (it only slides).</summary>
    private IEnumerator CRSnapAndRotate(float snapDistance)
    {
        float distance = MathF.Abs(snapDistance);
        float moved = 0f;
        float speed = snapingCharacterTime > 0f ? distance / snapingCharacterTime : float.PositiveInfinity;
        float sign = MathF.Sign(snapDistance);
        while (MathF.Abs(moved) < distance)
        {
            float left = MathF.Abs(distance - MathF.Abs(moved));
            float step = Math.Clamp(sign * speed * Time.DeltaTime, -left, left);
            MoveRow(new Vector3(0f, 0f, step));
            moved += step;
            yield return null;
        }
        isSnaping = false;
    }

    private void MoveRow(Vector3 v)
    {
        for (int i = 0; i < listCharacterInforController.Count; i++)
        {
            var c = listCharacterInforController[i];
            c.MoveByVector(v);
            ApplyScale(c);
        }
    }

    /// <summary>Larger, and in more of the light, the nearer the centre: full size and light at it, plain from a half space away.</summary>
    private void ApplyScale(CharacterInforController c)
    {
        float d = MathF.Abs(c.Transform.Position.Z);
        float h = characterSpace * 0.5f;
        float near = d < h ? MathEx.Clamp01(1f - d / h) : 0f;
        c.Transform.LocalScale = Vector3.One * (1f + (characterScale - 1f) * near);
        c.SetLight(sideLight + (1f - sideLight) * near);
    }

    private void Report() => ViewManager.Instance?.CharacterViewController?.UpdateCharacterInfor(currentCharacterController);
}
