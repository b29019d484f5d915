using System.Collections;
using WordIdle.Engine;

namespace Sarn.Kett.Utilities
{
    /// <summary>Random picks and shuffles of lists and arrays, text splitting and forgiving number parsing.</summary>
    public static class EnumerableExtensions
    {
        // Each call seeds a fresh generator from the shared source, so runs seeded alike repeat exactly.
        private static Random FreshGenerator() => new(Rand.Range(0, 1000));

        public static T RandomItem<T>(this IList<T> list)
        {
            if (list.Count == 0) throw new InvalidOperationException("Cannot select a random item from an empty list");
            return list[FreshGenerator().Next(0, list.Count)];
        }

        public static T RandomItem<T>(this T[] array)
        {
            if (array.Length == 0) throw new InvalidOperationException("Cannot select a random item from an empty array");
            return array[FreshGenerator().Next(0, array.Length)];
        }

        public static void Shuffle<T>(this IList<T> list)
        {
            var rng = FreshGenerator();
            int n = list.Count;
            while (n > 1)
            {
                int k = rng.Next(0, n);
                n--;
                (list[k], list[n]) = (list[n], list[k]);
            }
        }

        public static void Shuffle<T>(this T[] array) => Shuffle((IList<T>)array);

        /// <summary><paramref name="save"/> split at every whole <paramref name="separator"/>, empty pieces kept.</summary>
        public static string[] SplitString(string? save, string separator)
        {
            if (save is null) return Array.Empty<string>();
            return save.Split(separator, StringSplitOptions.None);
        }

        /// <summary>The float in <paramref name="txt"/> in the device's number format, else <paramref name="_default"/>.</summary>
        public static float Parse_Float(string? txt, float _default = -1.0f) =>
            float.TryParse(txt, System.Globalization.NumberStyles.Float | System.Globalization.NumberStyles.AllowThousands,
                System.Globalization.CultureInfo.CurrentCulture, out var v) ? v : _default;

        public static int Parse_Int(string? txt, int _default = -1) =>
            int.TryParse(txt, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.CurrentCulture, out var v) ? v : _default;
    }

    /// <summary>Draws without replacement from the caller's own list (drawn items leave that list).</summary>
    public class MarbleBag<T>
    {
        public List<T> marbles;

        public MarbleBag(List<T> marbles) { this.marbles = marbles; }

        /// <summary>A random remaining item, removed from the list; the type's empty value once the bag is empty.</summary>
        public T? PickRandom()
        {
            if (marbles.Count == 0) return default;
            var item = marbles[Rand.Range(0, marbles.Count)];
            marbles.Remove(item);
            return item;
        }
    }
}

/// <summary>An array filled in the editor, indexed in parallel with the values of <typeparamref name="TEnum"/>.</summary>
[Serializable]
public class EnumDataContainer<T, TEnum> where TEnum : struct, Enum
{
    public T[] content = Array.Empty<T>();
    public TEnum enumType;

    public T this[int i] => content[i];
    public int Length => content.Length;

    /// <summary>The <paramref name="index"/>-th value of the enumeration, in ascending order of the values' numbers.</summary>
    public TEnum GetEnumType(int index) => SortedValues.Values[index];

    private static class SortedValues
    {
        // Sorted by signed number: the runtime's own order puts negative values last.
        public static readonly TEnum[] Values = Sort();

        private static TEnum[] Sort()
        {
            var values = Enum.GetValues<TEnum>();
            Array.Sort(values, static (a, b) => Convert.ToDecimal(a, System.Globalization.CultureInfo.InvariantCulture)
                .CompareTo(Convert.ToDecimal(b, System.Globalization.CultureInfo.InvariantCulture)));
            return values;
        }
    }
}

/// <summary>Routines kept in ascending order of a priority number; a taken number moves the newcomer behind.</summary>
public class SortedEnumerator
{
    private SortedDictionary<int, Func<IEnumerator>>? _routines;

    public bool IsNull => _routines is null;

    public void AddListener(Func<IEnumerator> action, int order)
    {
        _routines ??= new SortedDictionary<int, Func<IEnumerator>>();
        while (_routines.ContainsKey(order)) order++;
        _routines[order] = action;
    }

    public Func<IEnumerator>[] GetInvocationList()
    {
        if (_routines is null) return Array.Empty<Func<IEnumerator>>();
        var result = new Func<IEnumerator>[_routines.Count];
        _routines.Values.CopyTo(result, 0);
        return result;
    }

    /// <summary>The number each routine is stored under, in order (what <see cref="AddListener"/> settled on).</summary>
    public int[] GetOrders()
    {
        if (_routines is null) return Array.Empty<int>();
        var result = new int[_routines.Count];
        _routines.Keys.CopyTo(result, 0);
        return result;
    }

    public void SetNull() => _routines = null;
}
