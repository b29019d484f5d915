/*
 * Provides small independent scene components: a springy stack of collected objects, a group fade,
 * screen pop-ups, a random label and a player identifier. The stack handler keeps its objects in a
 * list ordered from bottom to top; a routine appends clones, physics steps move objects towards
 * their neighbour below, and removal edits the same list, so list order alone decides who follows
 * whom. The message sender takes its slots in turn and runs each pop-up on that slot's alpha
 * group, which records its graphics' transparency at first use and scales it from then on.
 */
using System.Collections;
using System.Numerics;
using Sarn.Kett.UI;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

/// <summary>The direction a collectible stack grows in.</summary>
public enum CollectWay
{
    up = 0,
    back = 1,
    forward = 2,
    left = 3,
    right = 4,
}

/// <summary>One object of a collectible stack; its model pops when collected.</summary>
public class StackObject : Component
{
    public Transform? modelHolder;
    public int stackIndex { get; set; }

    /// <summary>
    /// Swells the model to 1.5 and back to 1 in 0.15 s each, once the delay is over. The sequence
    /// is targeted at the model so that the stack handler's KillTweens can find it through that
    /// transform.
    /// </summary>
    public void CollectAnimation(float delay)
    {
        var model = modelHolder ?? Transform;
        Tween.Sequence()
            .AppendInterval(delay)
            .Append(model.DOScale(1.5f, 0.15f).SetEase(Ease.InQuart))
            .Append(model.DOScale(1f, 0.15f).SetEase(Ease.OutQuart))
            .SetTarget(model);
    }

    public void Pop() => Destroy(GameObject);
}

/// <summary>
/// A trailing stack of collected objects: each follows the one below it (the bottom one the anchor) with a springy
/// lag, new ones are added one at a time, and a wave of pops can run from the top down.
/// </summary>
public class CollectibleStackHandler : Component
{
    public List<StackObject> stackList = new();
    public bool isMexicanWaveOn;
    public Transform? initTransform;
    public float smoothSpeed = 10f;
    public GameObject? stackObject;
    public CollectWay CollectWay;
    public float mexicanWaveDelayRate = 15f;
    public Vector3 wayVector;
    private Routine? asyncRoutine;
    public float distance = 1.2f;
    public Action? OnStackListUpdated;

    /// <summary>
    /// Where the next clone appears: on the top object, or on the anchor while the stack is empty,
    /// or on the handler itself without an anchor. Follow then draws the clone out to its place.
    /// </summary>
    public Vector3 LastCollectablePos =>
        stackList.Count > 0 ? stackList[^1].Transform.Position : initTransform?.Position ?? Transform.Position;

    public bool IsAdding => asyncRoutine is not null;

    /// <summary>
    /// Follow reads only wayVector, so changing CollectWay after this point has no effect unless
    /// wayVector is written too.
    /// </summary>
    protected override void Awake() => wayVector = WayOf(CollectWay);

    public static Vector3 WayOf(CollectWay way) => way switch
    {
        CollectWay.up => Vector3.UnitY,
        CollectWay.back => -Vector3.UnitZ,
        CollectWay.forward => Vector3.UnitZ,
        CollectWay.left => -Vector3.UnitX,
        CollectWay.right => Vector3.UnitX,
        _ => Vector3.Zero,
    };

    // In the physics step, so the sway is the same at every frame rate.
    protected override void FixedUpdate() => Follow(WordIdle.Engine.Time.FixedDeltaTime);

    /// <summary>One following step of <paramref name="deltaTime"/> seconds.</summary>
    public void Follow(float deltaTime)
    {
        // The share of the remaining gap closed in this step: speed 10 and a step of 0.02 s give
        // 0.2, so an object 1 unit from a resting goal moves 0.2, then 0.16. The clamp makes a
        // long step land on the goal instead of passing it.
        float t = smoothSpeed * deltaTime;
        float tc = Math.Clamp(t, 0f, 1f);
        // Goes from the bottom up, so each object chases the position its leader has already taken
        // in this step.
        for (int i = 0; i < stackList.Count; i++)
        {
            var obj = stackList[i].Transform;
            Transform? leader = i == 0 ? initTransform : stackList[i - 1].Transform;
            // Without an anchor the bottom object stays where it is, while those above still
            // follow it.
            if (leader is null) continue;
            // The bottom object sits on the anchor itself; the others keep their distance along a
            // world axis, which does not turn with the leader.
            var goal = i == 0 ? leader.Position : leader.Position + wayVector * distance;
            obj.Rotation = Quaternion.Slerp(obj.Rotation, leader.Rotation, tc);
            obj.Position = Vector3.Lerp(obj.Position, goal, tc);
        }
    }

    /// <summary>
    /// Replaces a batch still being added: what was left of it is dropped, and its closing wave
    /// does not play.
    /// </summary>
    public void AddCollectableAsync(int amount)
    {
        StopAdding();
        if (!IsActiveAndEnabled) return;
        var r = StartCoroutine(AddRoutine(amount));
        // A batch of 0 ends inside StartCoroutine, after the routine has cleared the field;
        // storing the finished routine would leave IsAdding true.
        asyncRoutine = r.IsDone ? null : r;
    }

    private IEnumerator AddRoutine(int amount)
    {
        for (int n = 0; n < amount; n++)
        {
            if (stackObject is null) { Log.Error("CollectibleStackHandler has no stack object template"); break; }
            var pos = LastCollectablePos;
            var clone = Prefab.Instantiate(stackObject);
            clone.Transform.SetPositionAndRotation(pos, Quaternion.Identity);
            var item = clone.GetComponent<StackObject>();
            // A template without a StackObject would fail the same way each time, so the clone is
            // removed and the batch ends.
            if (item is null) { Destroy(clone); break; }
            stackList.Add(item);
            Renumber();
            // Real time, so game time scale does not change the pace. The pause also follows the
            // last object: five objects put the wave 0.4 s after the start.
            yield return BetterWaitForSeconds.WaitRealtime(0.08f);
        }
        asyncRoutine = null;
        if (isMexicanWaveOn) DoMexicanWave();
    }

    private void StopAdding()
    {
        if (asyncRoutine is not null) { StopCoroutine(asyncRoutine); asyncRoutine = null; }
    }

    /// <summary>
    /// Must follow each change of the list; indices are corrected first, so listeners see the new
    /// numbering.
    /// </summary>
    private void Renumber()
    {
        for (int i = 0; i < stackList.Count; i++) stackList[i].stackIndex = i;
        OnStackListUpdated?.Invoke();
    }

    /// <summary>
    /// Destroys one object. Those above close the gap by themselves, because Follow takes each
    /// leader from the list.
    /// </summary>
    public void RemoveAtGivenIndexOfList(int index)
    {
        // an index outside the stack removes nothing
        if (index < 0 || index >= stackList.Count) return;
        var item = stackList[index];
        KillTweens(item);
        stackList.RemoveAt(index);
        item.Pop();
        Renumber();
    }

    /// <summary>
    /// Given the top index, destroys that object; given a lower one, releases it and all above it
    /// without destroying them. In a stack of five, index 2 releases 4, 3 and 2 and notifies
    /// listeners three times. A batch being added is stopped even when the index is out of range.
    /// </summary>
    public void RemoveAtFromGivenIndexOfList(int index)
    {
        StopAdding();
        int top = stackList.Count - 1;
        if (index < 0 || index > top) return;
        if (index == top)
        {
            var item = stackList[top];
            KillTweens(item);
            stackList.RemoveAt(top);
            item.Pop();
            Renumber();
            return;
        }
        // From the top down, so a removal does not shift the indices still to be visited.
        for (int i = top; i >= index; i--)
        {
            stackList.RemoveAt(i); // left standing where it is; it no longer follows
            Renumber();
        }
    }

    public void DoMexicanWave()
    {
        int count = stackList.Count;
        // Objects per second, not a delay: at 15 the top pops at once, the next after 0.067 s and
        // the tenth after 0.6 s. Zero or less falls back to one per second, which also avoids
        // dividing by zero.
        float rate = mexicanWaveDelayRate > 0 ? mexicanWaveDelayRate : 1f;
        for (int i = 0; i < count; i++) stackList[count - 1 - i].CollectAnimation(i / rate);
    }

    /// <summary>
    /// Clears both transforms a pop may be targeted at, so that no tween is left driving an object
    /// about to be destroyed.
    /// </summary>
    private static void KillTweens(StackObject item)
    {
        item.Transform.DOKill();
        item.modelHolder?.DOKill();
    }
}

/// <summary>Fades a group of graphics together, keeping their relative transparency.</summary>
public class AlphaGroup : Component
{
    public List<Graphic> graphics = new();
    public bool includeSelf;
    public List<Graphic> excludeList = new();
    /// <summary>
    /// Runs parallel to graphics: entry i is the alpha of graphics[i] at full group alpha, so both
    /// lists must change together.
    /// </summary>
    public List<float> graphicAlphas = new();
    private bool _setUp;

    /// <summary>
    /// Runs once, on first use, and replaces whatever the two lists held. The alphas found then
    /// count as full, so the graphics should not be faded before it.
    /// </summary>
    private void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        graphics.Clear();
        GameObject.GetComponentsInChildren(graphics, true);
        if (!includeSelf)
            for (int i = graphics.Count - 1; i >= 0; i--) if (graphics[i].GameObject == GameObject) graphics.RemoveAt(i);
        foreach (var g in excludeList) graphics.Remove(g);
        graphicAlphas.Clear();
        foreach (var g in graphics) graphicAlphas.Add(AlphaOf(g));
    }

    /// <summary>
    /// Scales the recorded alpha, not the present one, so repeated calls do not add up: a graphic
    /// recorded at 0.5 gets 0.25 for a value of 0.5, and 0.5 again for 1.
    /// </summary>
    public void SetAlpha(float value)
    {
        SetUp();
        for (int i = 0; i < graphics.Count; i++) SetAlphaOf(graphics[i], graphicAlphas[i] * value);
    }

    /// <summary>
    /// The graphic's alpha at this moment becomes its full alpha.
    /// </summary>
    public void Add(Graphic graphic)
    {
        SetUp();
        graphics.Add(graphic);
        graphicAlphas.Add(AlphaOf(graphic));
    }

    /// <summary>
    /// The graphic keeps the alpha it has now; the group merely stops driving it.
    /// </summary>
    public void Remove(Graphic graphic)
    {
        SetUp();
        int i = graphics.IndexOf(graphic);
        if (i < 0) return;
        graphics.RemoveAt(i);
        graphicAlphas.RemoveAt(i);
    }

    public void SetAlphaOne() => SetAlpha(1);
    public void SetAlphaZero() => SetAlpha(0);

    public static float AlphaOf(Graphic g) => g switch
    {
        Image img => img.Color.A,
        Text txt => txt.Color.A,
        _ => g.Tint.A,
    };

    public static void SetAlphaOf(Graphic g, float a)
    {
        switch (g)
        {
            case Image img: img.Color = img.Color with { A = a }; break;
            case Text txt: txt.Color = txt.Color with { A = a }; break;
            default: g.Tint = g.Tint with { A = a }; break;
        }
    }
}

/// <summary>Short text pop-ups that rise from the middle of the screen and fade, in a rotating set of slots.</summary>
public class MessageSender : Singleton<MessageSender>
{
    public sealed class MessageHolder
    {
        public AlphaGroup? alphaGroup;
        public Text? text;
        public RectTransform rect = null!;
    }

    public List<RectTransform> messageHolders = new();
    private List<MessageHolder>? _messageHolders;
    public float scaleUpDuration = 0.3f;
    public float alphaDuration = 0.3f;
    public float waitTime = 1f;
    public AnimationCurve animationCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public int cursor;

    /// <summary>
    /// Builds the slot list on the first message, then uses slots in turn. With three slots, a
    /// fourth message takes the first one over even if its text is still showing.
    /// </summary>
    public void SpawnMessage(string message)
    {
        if (_messageHolders is null)
        {
            _messageHolders = new List<MessageHolder>(messageHolders.Count);
            foreach (var slot in messageHolders)
            {
                var group = slot.GameObject.GetComponent<AlphaGroup>() ?? slot.GameObject.AddComponent<AlphaGroup>();
                _messageHolders.Add(new MessageHolder { alphaGroup = group, text = FirstText(slot), rect = slot });
            }
        }
        if (_messageHolders.Count == 0) return;
        if (cursor < 0 || cursor >= _messageHolders.Count) cursor = 0;
        var h = _messageHolders[cursor];
        // Stops the slot's earlier pop-up first, or it would go on moving the reused slot and
        // switch it off early. Pop-ups run on the slot's own group, so the other slots are
        // untouched.
        h.alphaGroup?.StopAllCoroutines();
        h.rect.LocalScale = Vector3.Zero;
        h.rect.AnchoredPosition = Vector2.Zero;
        h.alphaGroup?.SetAlpha(1);
        h.rect.GameObject.SetActive(true);
        if (h.text is not null) h.text.Value = message;
        // Needs the slot switched on above; under an inactive parent the routine is not started,
        // yet the cursor still moves on.
        if (h.alphaGroup is not null && h.alphaGroup.IsActiveAndEnabled) h.alphaGroup.StartCoroutine(PopUp(h));
        cursor = (cursor + 1) % _messageHolders.Count;
    }

    // Slots wait inactive until used: the label sought is the first one switched on itself, under a slot that is off.
    private static Text? FirstText(RectTransform slot)
    {
        var list = new List<Text>();
        slot.GameObject.GetComponentsInChildren(list, true);
        foreach (var t in list) if (t.GameObject.ActiveSelf && t.Enabled) return t;
        return list.Count > 0 ? list[0] : null;
    }

    private IEnumerator PopUp(MessageHolder h)
    {
        // a quarter of the screen's height, in the canvas units the slot is placed in
        var canvas = h.rect.Canvas?.RootCanvas;
        // Screen pixels divided by the scale factor give canvas units: a height of 1920 at factor
        // 2 gives a rise of 240.
        float sf = canvas is null || canvas.ScaleFactor <= 0 ? 1f : canvas.ScaleFactor;
        var end = new Vector2(0, World.ScreenSize.Y * 0.25f / sf);
        var start = Vector2.Zero;
        float elapsed = 0;
        // Entered only when the duration is above 0, so the division inside is never by zero.
        while (elapsed < scaleUpDuration)
        {
            float c = Math.Clamp(animationCurve.Evaluate(elapsed / scaleUpDuration), 0f, 1f);
            h.rect.AnchoredPosition = start + (end - start) * c;
            h.rect.LocalScale = new Vector3(c);
            elapsed += WordIdle.Engine.Time.DeltaTime;
            yield return null;
        }
        yield return BetterWaitForSeconds.Wait(waitTime);
        elapsed = 0;
        h.alphaGroup!.SetAlpha(1);
        while (elapsed < alphaDuration)
        {
            // Time is added before the alpha is set, so the last pass reaches exactly 0.
            elapsed += WordIdle.Engine.Time.DeltaTime;
            h.alphaGroup.SetAlpha(1 - Math.Clamp(elapsed / alphaDuration, 0f, 1f));
            yield return null;
        }
        h.rect.GameObject.SetActive(false);
    }
}

/// <summary>Shows a random text of its list each time it is enabled.</summary>
public class TextLabelInitializer : Component
{
    public Text? text;
    public ConditionTextList? conditionTextListData;

    protected override void OnEnable()
    {
        var list = conditionTextListData?.conditionTextList;
        // an empty list leaves the label as it is
        if (text is null || list is null || list.Count == 0) return;
        text.Value = RandomExtensions.GetRandomFromList(list);
    }
}

/// <summary>The player object, with a stable integer identifier.</summary>
public class Player : Singleton<Player>
{
    public int guid;

    /// <summary>
    /// Derived on first request from the transform's identity hash, and kept; a guid already set is
    /// returned as it is. Zero means not yet set, so a hash of 0 becomes 1. The hash holds for this
    /// run only and is not guaranteed unique.
    /// </summary>
    public int TransformGUID()
    {
        if (guid == 0)
        {
            int id = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Transform);
            guid = id == 0 ? 1 : id;
        }
        return guid;
    }
}
