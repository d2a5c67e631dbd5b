using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Marlow;

public enum ScrollerStyle
{
    /// <summary>The characters stand in a row; the centred one steps forward.</summary>
    Line = 0,
    /// <summary>The characters stand around a ring that turns.</summary>
    Circle = 1,
}

/// <summary>
/// The character screen's carousel: a copy of every roster character, dragged past the centre mark with one
/// finger and snapped to the nearest one on release. The centred character spins slowly; its price, its lives
/// (a row of hearts) and one of three buttons — select (owned), buy (affordable), locked — are shown.
/// </summary>
/// <remarks>
/// Drag states: idle → pressed (below the threshold) → dragging → released → snapping → idle. The copies are on
/// their own render layer, <see cref="LayerName"/>, for the carousel's camera.
/// </remarks>
public sealed class CharacterScroller : Component
{
    public const string LayerName = "CharacterSelectionUI";
    public const string FingerPrefKey = "finger";
    /// <summary>How close, in radians, a ring snap must come to its target before it settles.</summary>
    public const float CircleSnapTolerance = 0.01f;

#pragma warning disable IDE1006 // given names
    // ---- settings ----
    public ScrollerStyle scrollerStyle = ScrollerStyle.Line;
    /// <summary>Scale factor away from the centre.</summary>
    public float minScale = 1f;
    /// <summary>Scale factor at the centre.</summary>
    public float maxScale = 1.5f;
    /// <summary>Line: distance between neighbours, local units.</summary>
    public float characterSpace = 3f;
    /// <summary>Line: forward (+z) offset of the character at the centre.</summary>
    public float moveForwardAmount = 2f;
    /// <summary>Horizontal pointer travel, game-view pixels, before a drag moves anything.</summary>
    public float swipeThresholdX = 5f;
    /// <summary>Spin of the centred character, degrees per second.</summary>
    public float rotateSpeed = 30f;
    /// <summary>Snap time scale, seconds.</summary>
    public float snapTime = 0.3f;
    /// <summary>Turn-back speed of a character that stops spinning, degrees per second.</summary>
    public float resetRotateSpeed = 180f;
    /// <summary>Circle: radius of the ring, local units.</summary>
    public float characterScrollerRadius = 100f;
    /// <summary>Drag speed to movement factor.</summary>
    public float scrollSpeedFactor = 0.25f;
    /// <summary>The centre mark: given in the carousel's local coordinates, turned into world coordinates at start.</summary>
    public Vector3 centerPoint;
    /// <summary>Base scale of every copy.</summary>
    public Vector3 originalScale = Vector3.One;
    /// <summary>Base orientation of every copy, Euler angles in degrees.</summary>
    public Vector3 originalRotation;

    // ---- scene references ----
    public Camera? characterScrollerCamera;
    public Label? totalCoins;
    public Label? priceText;
    public SceneObject? priceImg;
    public SceneObject? selectButon;
    public SceneObject? unlockButton;
    public SceneObject? lockButton;
    /// <summary>The parent of the heart row.</summary>
    public SceneObject? life;
    /// <summary>The heart template.</summary>
    public SceneObject? heart_new;
    /// <summary>The tutorial hand.</summary>
    public SceneObject? finger;

    // ---- working state ----
    /// <summary>The copies, in roster order.</summary>
    public List<SceneObject> listCharacter = new();
    public SceneObject? currentCharacter;
    /// <summary>The centred copy before the last release; none at start.</summary>
    public SceneObject? lastCurrentCharacter;
    public Routine? rotateSequence;
    public bool isCurrentCharacterRotating;
    public Vector3 startPos;
    public Vector3 endPos;
    public float startTime;
    public float endTime;
    public bool hasMoved;
    public int lifeCount;
    /// <summary>Circle: 2π ÷ number of characters, radians.</summary>
    public float characterAngleSpace;
    /// <summary>Circle: the ring's rotation, radians in 0 … 2π.</summary>
    public float currentAngle;
#pragma warning restore IDE1006

    private Vector3 centerLocal;
    private Routine? snapRoutine;
    private Routine? heartRoutine;

    /// <summary>The latest carousel created.</summary>
    public static CharacterScroller? Instance { get; private set; }

    /// <summary>The centred copy's character, or null before start.</summary>
    public Character? CurrentCharacterInfo => currentCharacter?.GetComponent<Character>();

    /// <summary>True while a release's snap is still moving the copies.</summary>
    public bool IsSnapping => snapRoutine is { IsRunning: true };

    protected override void Awake()
    {
        if (IsAlive(Instance) && Instance != this) SceneObject.Destroy(Instance!.SceneObject);
        Instance = this;
        if (Preferences.GetInt(FingerPrefKey, 0, 0, 1) == 1) finger?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable()
    {
        // The first enable is followed by Start, which starts the spin itself.
        if (currentCharacter != null) StartRotateCurrentCharacter();
    }

    protected override void OnDisable()
    {
        rotateSequence = null;
        isCurrentCharacterRotating = false;
    }

    protected override void Start()
    {
        var roster = CharacterManager.Instance?.characters;
        int count = roster?.Count ?? 0;
        if (count == 0)
        {
            Log.Warning("Character carousel: the roster is empty.");
            return;
        }
        int index = Math.Clamp(CharacterManager.Instance!.CurrentCharacterIndex, 0, count - 1);
        centerLocal = centerPoint;
        centerPoint = Transform.TransformPoint(centerPoint);

        if (characterScrollerCamera != null) characterScrollerCamera.Orthographic = scrollerStyle == ScrollerStyle.Line;

        characterAngleSpace = 2 * MathF.PI / count;
        currentAngle = characterAngleSpace * index;

        int layer = Layers.NameToLayer(LayerName);
        var rotation = Rotations.Euler(originalRotation);
        for (int i = 0; i < count; i++)
        {
            var copy = SceneObject.Instantiate(roster![i], centerPoint, rotation);
            copy.Name = "Carousel " + roster[i].Name;
            var character = copy.GetComponent<Character>();
            if (character != null) character.characterSequenceNumber = i;
            listCharacter.Add(copy);
            copy.Transform.LocalScale = originalScale;
            // The templates are also the round's blocks: the copies must not land or fall.
            SceneObject.DestroyImmediate(copy.GetComponent<CubeController>());
            SceneObject.DestroyImmediate(copy.GetComponent<Rigidbody>());
            copy.Transform.SetParent(Transform, true);
            if (scrollerStyle == ScrollerStyle.Circle) copy.Transform.LocalPosition = CirclePosition(i);
            else copy.Transform.LocalPosition += new Vector3(characterSpace * (i - index), 0, 0);
            SetLayer(copy.Transform, layer);
        }

        currentCharacter = listCharacter[index];
        currentCharacter.Transform.LocalScale = originalScale * maxScale;
        if (scrollerStyle == ScrollerStyle.Line) currentCharacter.Transform.LocalPosition += new Vector3(0, 0, moveForwardAmount);

        lifeCount = CurrentCharacterInfo?.Heart ?? 0;
        AddHearts(lifeCount);

        lastCurrentCharacter = null;
        StartRotateCurrentCharacter();
    }

    protected override void Update()
    {
        if (listCharacter.Count == 0 || currentCharacter == null) return;
        HandlePointer();
        RefreshLabels();
    }

    // ---- buttons ----

    /// <summary>The buy button: on success the select button takes its place.</summary>
    public void UnlockCharacter()
    {
        var character = CurrentCharacterInfo;
        if (character == null || !character.Unlock()) return;
        unlockButton?.SetActive(false);
        selectButon?.SetActive(true);
        var sound = SoundManager.Instance;
        if (sound != null) sound.PlaySound(sound.unlock, false, true, 1f);
    }

    /// <summary>The select button: the centred character becomes the round's, and the save file is written.</summary>
    public void SelectCharacter()
    {
        var character = CurrentCharacterInfo;
        var roster = CharacterManager.Instance;
        if (character == null || roster == null) return;
        roster.CurrentCharacterIndex = character.characterSequenceNumber;
        DataManager.Instance?.SaveData();
        var mesh = currentCharacter!.GetComponent<MeshRenderer>();
        if (mesh != null) PlayerController.height = 2 * mesh.LocalBounds.Extents.Y * currentCharacter.Transform.LossyScale.Y;
    }

    /// <summary>Dismisses the tutorial hand for good.</summary>
    public void CloseTutor()
    {
        Preferences.SetInt(FingerPrefKey, 1);
        finger?.SetActive(false);
    }

    // ---- pointer ----

    private void HandlePointer()
    {
        if (Input.PointerDown)
        {
            startPos = new Vector3(Input.PointerPosition, 0);
            startTime = Time.GameTime;
            hasMoved = false;
            return;
        }
        if (Input.PointerHeld)
        {
            Drag();
            return;
        }
        if (Input.PointerUp && hasMoved)
        {
            hasMoved = false;
            Release();
        }
    }

    private void Drag()
    {
        endPos = new Vector3(Input.PointerPosition, 0);
        endTime = Time.GameTime;
        float dx = MathF.Abs(startPos.X - endPos.X);
        // Below the threshold the start stays put, so small moves add up.
        if (dx < swipeThresholdX) return;
        float elapsed = endTime - startTime;
        if (elapsed <= 0) return;

        hasMoved = true;
        // A snap still under way would go on moving the copies under the finger.
        if (snapRoutine is { IsRunning: true }) snapRoutine.Stop();
        if (isCurrentCharacterRotating) StopRotateCurrentCharacter();

        float direction = startPos.X - endPos.X < 0 ? 1f : -1f;
        var move = new Vector3(direction * (dx / elapsed / 10f) * scrollSpeedFactor * Time.DeltaTime, 0, 0);
        currentAngle = WrapAngle(currentAngle + characterAngleSpace * move.X / -5f);
        PlaceAll(move);

        startPos = endPos;
        startTime = endTime;
    }

    private void Release()
    {
        lastCurrentCharacter = currentCharacter;
        if (scrollerStyle == ScrollerStyle.Circle)
        {
            currentCharacter = listCharacter[CircleIndexAt(currentAngle, characterAngleSpace, listCharacter.Count)];
            snapRoutine = StartRoutine(SnapAndRotateCircleVer());
            ChangeHeart();
            return;
        }
        var nearest = NearestToCentre();
        currentCharacter = nearest;
        // The heart row follows the centred character here too, as a player expects.
        if (currentCharacter != lastCurrentCharacter) ChangeHeart();
        snapRoutine = StartRoutine(SnapAndRotate(centerLocal.X - nearest.Transform.LocalPosition.X));
    }

    /// <summary>The ring's copy nearest the front for an angle: the nearest whole step, halves to even, wrapped.</summary>
    public static int CircleIndexAt(float angle, float angleSpace, int count)
    {
        int k = (int)MathF.Round(angle / angleSpace, MidpointRounding.ToEven);
        if (k < 0) return count - 1;
        if (k > count - 1) return 0;
        return k;
    }

    private SceneObject NearestToCentre()
    {
        var best = listCharacter[0];
        float bestDistance = float.MaxValue;
        foreach (var c in listCharacter)
        {
            float d = Vector3.Distance(c.Transform.Position, centerPoint);
            if (d < bestDistance)
            {
                best = c;
                bestDistance = d;
            }
        }
        return best;
    }

    // ---- placement ----

    private void PlaceAll(Vector3 move)
    {
        for (int i = 0; i < listCharacter.Count; i++)
        {
            if (scrollerStyle == ScrollerStyle.Line) MoveAndScale(listCharacter[i].Transform, move);
            else MoveAndScaleCircleVer(listCharacter[i].Transform, move, i);
        }
    }

    /// <summary>Line: moves a copy and sizes it by its distance from the centre; the centred one stands forward.</summary>
    public void MoveAndScale(Transform t, Vector3 move)
    {
        t.LocalPosition += move;
        var p = t.LocalPosition;
        float d = MathF.Abs(p.X - centerLocal.X);
        float h = characterSpace * 0.5f;
        if (d < h)
        {
            float k = 1 - d / h;
            t.LocalScale = originalScale * MathX.Lerp(minScale, maxScale, k);
            t.LocalPosition = new Vector3(p.X, p.Y, centerLocal.Z + MathX.Lerp(0, moveForwardAmount, k));
        }
        else
        {
            t.LocalScale = originalScale * minScale;
            t.LocalPosition = new Vector3(p.X, p.Y, centerLocal.Z);
        }
    }

    /// <summary>Circle: places copy <paramref name="index"/> on the ring by the ring's angle and sizes it by its nearness to the front.</summary>
    public void MoveAndScaleCircleVer(Transform t, Vector3 move, int index)
    {
        var p = CirclePosition(index);
        t.LocalPosition = p;
        var toCopy = p - centerLocal;
        float a = toCopy.LengthSquared() > 0 ? MathF.Acos(MathX.Clamp(Vector3.Dot(-Vector3.UnitZ, Vector3.Normalize(toCopy)), -1, 1)) : 0;
        float h = characterAngleSpace * 0.5f;
        t.LocalScale = a < h ? originalScale * MathX.Lerp(minScale, maxScale, 1 - a / h) : originalScale * minScale;
    }

    private Vector3 CirclePosition(int index)
    {
        float theta = characterAngleSpace * index - currentAngle;
        return centerLocal + characterScrollerRadius * new Vector3(MathF.Sin(theta), 0, -MathF.Cos(theta));
    }

    private static float WrapAngle(float angle)
    {
        const float full = 2 * MathF.PI;
        if (angle > full) return angle - full;
        if (angle < 0) return angle + full;
        return angle;
    }

    // ---- snapping ----

    private IEnumerator SnapAndRotate(float distance)
    {
        float total = MathF.Abs(distance);
        if (total > 0)
        {
            float speed = total / snapTime;
            float sign = distance / total;
            float moved = 0;
            PlayTick();
            while (MathF.Abs(moved) < total)
            {
                float r = MathF.Abs(total - MathF.Abs(moved));
                float step = MathX.Clamp(sign * speed * Time.DeltaTime, -r, r);
                PlaceAll(new Vector3(step, 0, 0));
                moved += step;
                if (MathF.Abs(moved) < total) yield return null;
            }
        }
        EndSnap();
    }

    private IEnumerator SnapAndRotateCircleVer()
    {
        float target = characterAngleSpace * MathF.Round(currentAngle / characterAngleSpace, MidpointRounding.ToEven);
        PlayTick();
        while (MathF.Abs(currentAngle - target) > CircleSnapTolerance)
        {
            // Never past the target: with few characters a full step would overshoot, and past 2π the wrap
            // would throw the ring half a turn away.
            float remaining = target - currentAngle;
            float step = MathX.Clamp(characterAngleSpace * Time.DeltaTime * 10f * remaining / snapTime, -MathF.Abs(remaining), MathF.Abs(remaining));
            currentAngle = WrapAngle(currentAngle + step);
            PlaceAll(Vector3.Zero);
            yield return null;
        }
        currentAngle = target >= 2 * MathF.PI ? target - 2 * MathF.PI : target;
        PlaceAll(Vector3.Zero);
        EndSnap();
    }

    private void EndSnap()
    {
        if (currentCharacter == lastCurrentCharacter && isCurrentCharacterRotating) return;
        StartRotateCurrentCharacter();
    }

    private static void PlayTick()
    {
        var sound = SoundManager.Instance;
        if (sound != null) sound.PlaySound(sound.tick, false, true, 1f);
    }

    // ---- spin ----

    public void StartRotateCurrentCharacter()
    {
        if (rotateSequence is { IsRunning: true }) rotateSequence.Stop();
        if (currentCharacter == null) return;
        rotateSequence = StartRoutine(CRRotateCharacter(currentCharacter));
        isCurrentCharacterRotating = true;
    }

    /// <summary>Stops the spin and turns the character back to the base orientation.</summary>
    public void StopRotateCurrentCharacter()
    {
        if (rotateSequence is { IsRunning: true }) rotateSequence.Stop();
        rotateSequence = null;
        isCurrentCharacterRotating = false;
        if (currentCharacter != null) StartRoutine(CRResetCharacterRotation(currentCharacter));
    }

    private IEnumerator CRRotateCharacter(SceneObject character)
    {
        while (!character.IsDestroyed)
        {
            character.Transform.Rotate(new Vector3(0, rotateSpeed * Time.DeltaTime, 0));
            yield return null;
        }
    }

    private IEnumerator CRResetCharacterRotation(SceneObject character)
    {
        var from = character.Transform.EulerAngles;
        var to = originalRotation;
        float duration = MathF.Abs(to.Y - from.Y) / resetRotateSpeed;
        float elapsed = 0;
        while (!character.IsDestroyed)
        {
            elapsed += Time.DeltaTime;
            float t = duration > 0 ? MathX.Clamp01(elapsed / duration) : 1f;
            character.Transform.EulerAngles = Vector3.Lerp(from, to, t);
            if (t >= 1f) yield break;
            yield return null;
        }
    }

    // ---- hearts, labels, buttons ----

    /// <summary>Rebuilds the heart row for the centred character after a short blink.</summary>
    public void ChangeHeart()
    {
        // Two quick releases would otherwise both add a row.
        if (heartRoutine is { IsRunning: true }) heartRoutine.Stop();
        heartRoutine = StartRoutine(CRChangeHeart());
    }

    private IEnumerator CRChangeHeart()
    {
        if (life != null)
            foreach (var child in life.Transform.Children) SceneObject.Destroy(child.SceneObject);
        yield return new WaitSeconds(0.1f);
        lifeCount = CurrentCharacterInfo?.Heart ?? 0;
        AddHearts(lifeCount);
    }

    private void AddHearts(int count)
    {
        if (life == null || heart_new == null) return;
        for (int i = 0; i < count; i++) SceneObject.Instantiate(heart_new, life.Transform);
    }

    private void RefreshLabels()
    {
        var wallet = CoinManager.Instance;
        if (totalCoins != null && wallet != null) totalCoins.Text = N0(wallet.CoinsOut);
        var character = CurrentCharacterInfo;
        if (character == null) return;
        if (priceText != null)
        {
            priceText.SceneObject.SetActive(true);
            priceText.Text = character.isFree ? "0" : N0(character.Price);
        }
        priceImg?.SetActive(true);
        if (currentCharacter != lastCurrentCharacter) RefreshButtons(character, wallet);
    }

    private void RefreshButtons(Character character, CoinManager? wallet)
    {
        if (character.IsUnlocked)
        {
            unlockButton?.SetActive(false);
            lockButton?.SetActive(false);
            selectButon?.SetActive(true);
            return;
        }
        selectButon?.SetActive(false);
        bool affordable = wallet != null && wallet.Coins >= character.Price;
        unlockButton?.SetActive(affordable);
        lockButton?.SetActive(!affordable);
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        foreach (var child in t.Children) SetLayer(child, layer);
    }

    private static string N0(int value) => value.ToString("N0", CultureInfo.CurrentCulture);

    internal static void ResetStatics() => Instance = null;
}
