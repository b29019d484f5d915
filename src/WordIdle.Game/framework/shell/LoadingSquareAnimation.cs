/*
 * Plays an endless loop of shrinking, turning and growing on four squares. Run checks the
 * hierarchy, collects images and world positions, then repeats Loop, which relies on the positions
 * and colorIndex left by the pass before. Square 0 stays under the pivot and is carried by its
 * turn, while squares 1 to 3 are moved between the corner and the root.
 */
using System.Collections;
using System.Numerics;
using Sarn.Kett.Utilities;
using WordIdle.Engine;

/// <summary>
/// Four squares in a ring: three shrink into the corner square, the ring turns a quarter, the three grow
/// back one place further on, and every turn takes the next colour. Children: three squares, then "Pivot"
/// holding "Corner" and the fourth square.
/// </summary>
public class LoadingSquareAnimation : Component
{
    public float scaleDownDuration = 2f;
    public float scaleUpDuration = 2f;
    public float rotationDuration = 2f;
    public Transform? pivot;
    public Transform? corner;
    public Vector3[] positions = new Vector3[4];
    public Image?[] images = new Image?[4];
    public List<Color> colors = new();
    public int colorIndex;

    private static readonly Vector3 BackAxis = new(0, 0, -1);

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        pivot = Transform.Find("Pivot");
        corner = pivot?.Find("Corner");
        // The squares are fetched by child index, so order matters as well as names. Two colours
        // are needed because the first pass already reads index 1.
        if (pivot is null || corner is null || Transform.ChildCount < 4 || Transform.GetChild(3).ChildCount < 2 || colors.Count < 2)
        {
            Log.Warning("LoadingSquareAnimation: needs three squares, a \"Pivot\" with \"Corner\" and a square, and two colours");
            yield break;
        }
        images[1] = Transform.GetChild(0).GameObject.GetComponent<Image>();
        images[2] = Transform.GetChild(1).GameObject.GetComponent<Image>();
        images[3] = Transform.GetChild(2).GameObject.GetComponent<Image>();
        images[0] = Transform.GetChild(3).GetChild(1).GameObject.GetComponent<Image>();
        for (int i = 0; i < 4; i++)
        {
            if (images[i] is null) { Log.Warning("LoadingSquareAnimation: a square has no image"); yield break; }
            positions[i] = images[i]!.Transform.Position;
        }
        foreach (var img in images) img!.Color = colors[colorIndex];
        colorIndex++;
        while (true) yield return StartCoroutine(Loop());
    }

    private IEnumerator Loop()
    {
        var pv = pivot!;
        var cn = corner!;
        // The previous pass left the corner at 0.4; without this reset the shrink would start at
        // its own target and show nothing.
        cn.LocalScale = Vector3.One;
        for (int i = 1; i < 4; i++)
        {
            var t = images[i]!.Transform;
            t.SetParent(cn, true);
            t.Rotation = Quaternion.Identity;
        }
        yield return cn.DOScale(0.4f, scaleDownDuration).SetEase(Ease.InQuad).WaitForCompletion();

        var end = pv.Rotation * Quaternion.CreateFromAxisAngle(BackAxis, MathF.PI / 2);
        pv.DORotateQuaternion(end, rotationDuration).SetEase(Ease.OutQuart);
        images[0]!.DOColor(colors[colorIndex], rotationDuration * 0.5f);
        for (int i = 1; i < 4; i++) images[i]!.Color = colors[colorIndex];
        // Wraps round the list: three colours give indexes 1, 2, 0, 1 and so on.
        colorIndex = (colorIndex + 1) % colors.Count;
        // At 2 seconds this waits 1.2, after the 1 second colour fade has ended and with the eased
        // turn about 97% done. The last 0.8 seconds play during the growth, and must end before
        // the next pass reads the pivot's rotation.
        yield return BetterWaitForSeconds.Wait(rotationDuration * 0.6f);

        for (int i = 1; i < 4; i++)
        {
            var t = images[i]!.Transform;
            t.SetParent(Transform, true);
            t.Rotation = Quaternion.Identity;
        }
        // Shifts the places by one, so A, B, C, D becomes B, C, D, A and square 3 takes the place
        // square 0 held.
        var first = positions[0];
        positions[0] = positions[1];
        positions[1] = positions[2];
        positions[2] = positions[3];
        positions[3] = first;
        for (int i = 1; i < 4; i++) images[i]!.Transform.Position = positions[i];

        for (int i = 1; i < 4; i++) images[i]!.Transform.DOScale(1f, scaleUpDuration).SetEase(Ease.OutQuart);
        yield return BetterWaitForSeconds.Wait(scaleUpDuration);
    }
}
