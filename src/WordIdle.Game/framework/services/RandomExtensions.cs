/*
 * Turns draws from the engine's Rand into picks, strings, positions, names, colours and
 * directions. The class keeps no state of its own beyond constant alphabets and name tables, so
 * each result depends on its arguments and on the draws it takes. Changing the number or order of
 * draws in a method therefore shifts what later callers of the shared source receive. The
 * direction methods finish in UnitVector, which also covers vectors too short to scale.
 */
using System.Numerics;
using WordIdle.Engine;

namespace Sarn.Kett.Utilities
{
    /// <summary>Random choices over the world's shared random source (ints in [min, max), floats in [min, max]).</summary>
    public static class RandomExtensions
    {
        /// <summary>
        /// Holds 26 capitals and 10 digits; GetRandomString takes its index range from the length,
        /// so characters can be added without other changes.
        /// </summary>
        private const string StringAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ1234567890";
        // X sits before Y and W: the initials keep the order they were always drawn from.
        private const string InitialAlphabet = "ABCDEFGHIJKLMNOPQRSTUVXYWZ";

        /// <summary>
        /// One item with probability proportional to its weight; an all-zero total gives the first item.
        /// Missing and negative weights count as 0. No allocation: the running sums are walked twice.
        /// </summary>
        public static T GetWeightedRandomItem<T>(List<T> items, List<int> weights)
        {
            // Gives null for reference types and the zero value for structs, without taking a
            // draw.
            if (items.Count == 0) return default!;
            int total = 0;
            for (int i = 0; i < items.Count; i++) total += WeightAt(weights, i);
            // With weights 2, 0, 3 the total is 5 and r runs from 0 to 4: 0 and 1 pick the first
            // item, 2 to 4 the third.
            int r = Rand.Range(0, total);
            int cumulative = 0;
            for (int i = 0; i < items.Count; i++)
            {
                cumulative += WeightAt(weights, i);
                // The comparison must stay strict: a zero weight leaves the sum unchanged, so its
                // item cannot be the first to pass r. With >=, a leading item of weight 0 would
                // win at r = 0.
                if (cumulative > r) return items[i];
            }
            // Reached when the weights total 0, because the running sum then never exceeds r.
            return items[0];
        }

        /// <summary>
        /// Both passes must read weights through this method, or the total and the running sum
        /// would disagree. It lets the weight list be shorter than the item list; surplus weights
        /// are not read.
        /// </summary>
        private static int WeightAt(List<int> weights, int i) => i < weights.Count && weights[i] > 0 ? weights[i] : 0;

        public static string GetRandomString(int lenght)
        {
            if (lenght <= 0) return "";
            // Fills the new string's own buffer, so no temporary array is needed; the state
            // argument 0 is unused, and the static lambda captures nothing.
            return string.Create(lenght, 0, static (span, _) =>
            {
                for (int i = 0; i < span.Length; i++) span[i] = StringAlphabet[Rand.Range(0, StringAlphabet.Length)];
            });
        }

        /// <summary>A random element; an empty or missing list gives the empty text.</summary>
        public static string GetRandomFromList(List<string>? stringList) =>
            stringList is { Count: > 0 } ? stringList[Rand.Range(0, stringList.Count)] : "";

        /// <summary>
        /// The pattern fails for null as well as for an empty array, so neither case takes a draw.
        /// </summary>
        public static string GetRandomFromArray(string[]? stringArray) =>
            stringArray is { Length: > 0 } ? stringArray[Rand.Range(0, stringArray.Length)] : "";

        /// <summary>
        /// Draws x first and then y; z is fixed at 0.
        /// </summary>
        public static Vector3 GetRandomPositionWithinRectangle(float xMin, float xMax, float yMin, float yMax) =>
            new(Rand.Range(xMin, xMax), Rand.Range(yMin, yMax), 0);

        /// <summary>
        /// Only X and Y of the corners are used; their Z is ignored and the result lies at z = 0.
        /// </summary>
        public static Vector3 GetRandomPositionWithinRectangle(Vector3 lowerLeft, Vector3 upperRight) =>
            new(Rand.Range(lowerLeft.X, upperRight.X), Rand.Range(lowerLeft.Y, upperRight.Y), 0);

        /// <summary>
        /// Each axis has its own draw, so the result can be anywhere in the box spanned by the two
        /// points: (0, 0, 0) and (10, 10, 0) can give (2, 9, 0).
        /// </summary>
        public static Vector3 GetRandomPositionInLine(Vector3 startPos, Vector3 endPos) =>
            new(Rand.Range(startPos.X, endPos.X), Rand.Range(startPos.Y, endPos.Y), Rand.Range(startPos.Z, endPos.Z));

        /// <summary>A first name from the male or female table, optionally followed by an initial ("Gabe K.").</summary>
        public static string GetRandomName(bool isOnlyMale, bool isRandomGender = true, bool withSurname = false)
        {
            // isOnlyMale counts only when isRandomGender is false; with the default true, the draw
            // of 0 or 1 decides and the argument is ignored.
            bool male = isRandomGender ? Rand.Range(0, 2) == 1 : isOnlyMale;
            var table = male ? MaleNames : FemaleNames;
            var first = table[Rand.Range(0, table.Length)];
            if (!withSurname) return first;
            // The initial costs one more draw, taken after the name, so withSurname also changes
            // how far the shared source advances.
            return first + " " + InitialAlphabet[Rand.Range(0, InitialAlphabet.Length)] + ".";
        }

        public static string GetRandomCityName() => CityNames[Rand.Range(0, CityNames.Length)];

        /// <summary>True when an integer draw in [0, chanceMax) is below <paramref name="chance"/>.</summary>
        public static bool TestChance(int chance, int chanceMax = 100) => Rand.Range(0, chanceMax) < chance;

        /// <summary>
        /// Draws red, green and blue in that order, each over the full range, with alpha fixed at
        /// 1.
        /// </summary>
        public static Color GetRandomColor()
        {
            float r = Rand.Range(0f, 1f), g = Rand.Range(0f, 1f), b = Rand.Range(0f, 1f);
            return new Color(r, g, b, 1f);
        }

        /// <summary>
        /// Draws a point in the square from -1 to 1 and scales it to length 1: (0.3, -0.4) has
        /// length 0.5 and becomes (0.6, -0.8, 0). A draw almost at the centre gives the zero
        /// vector, so callers can't rely on length 1.
        /// </summary>
        public static Vector3 GetRandomDir()
        {
            float x = Rand.Range(-1f, 1f), y = Rand.Range(-1f, 1f);
            return UnitVector.Of(new Vector3(x, y, 0));
        }

        /// <summary>
        /// Works as GetRandomDir does, but in the horizontal plane: y stays 0 and the second draw
        /// goes to z.
        /// </summary>
        public static Vector3 GetRandomDirXZ()
        {
            float x = Rand.Range(-1f, 1f), z = Rand.Range(-1f, 1f);
            return UnitVector.Of(new Vector3(x, 0, z));
        }

        // Read-only tables: every call sees the same entries in the same order without rebuilding them.
        public static IReadOnlyList<string> MaleNameTable => MaleNames;
        public static IReadOnlyList<string> FemaleNameTable => FemaleNames;
        public static IReadOnlyList<string> CityNameTable => CityNames;

        /// <summary>
        /// Names are picked by index, so reordering or inserting entries changes the name a given
        /// draw yields. "Alex" and "Chris" are listed twice and so fill two indexes each.
        /// </summary>
        private static readonly string[] MaleNames =
        {
            "Gabe", "Cliff", "Tim", "Ron", "Jon", "John", "Mike", "Seth", "Alex", "Steve", "Chris", "Will", "Bill",
            "James", "Jim", "Ahmed", "Omar", "Peter", "Pierre", "George", "Joe", "Kyle", "Alex", "Mark", "Paul",
            "Adam", "Dave", "Rob", "Tom", "Nick", "Sam", "Ben", "Dan", "Frank", "Greg", "Harry", "Ivan", "Jack",
            "Karl", "Leo", "Chris", "Luke", "Matt", "Ned", "Oscar", "Owen", "Phil", "Ray", "Rick", "Roger", "Ryan",
            "Sean", "Ted", "Tony", "Victor", "Walter", "Zack", "Aaron", "Brian", "Carl", "Dennis", "Eric", "Fred",
            "Gary", "Henry", "Ian", "Jake", "Kevin", "Larry", "Martin", "Noah", "Oliver", "Clark", "Tyler", "Jared",
            "Brad", "Jason",
        };

        private static readonly string[] FemaleNames =
        {
            "Emma", "Olivia", "Sophia", "Ava", "Isabella", "Scarlett", "Zoey", "Addison", "Lily", "Lillian",
            "Natalie", "Hannah", "Aria", "Layla", "Brooklyn", "Alexa", "Mia", "Abigail", "Emily", "Charlotte",
            "Madison", "Chloe", "Ella", "Avery", "Grace", "Victoria", "Riley", "Aubrey", "Savannah", "Audrey",
            "Allison", "Leah", "Camila", "Evelyn", "Nora", "Skylar", "Ellie", "Anna", "Samantha", "Stella", "Lucy",
            "Paisley", "Claire", "Violet", "Penelope", "Aaliyah", "Gabriella", "Nevaeh", "Kennedy", "Sadie", "Hailey",
            "Eva", "Autumn", "Nicole", "Piper", "Ruby", "Kaylee", "Sophie", "Alice", "Sarah", "Kylie", "Madelyn",
            "Julia", "Ariana", "Bella", "Caroline", "Naomi", "Quinn", "Mackenzie", "Lydia", "Kinsley", "Maya",
            "Alyssa", "Eleanor", "Elena", "Katherine", "Aubree", "Peyton", "Serenity", "Melanie", "Gianna", "Jasmine",
            "Faith", "Clara", "Vivian", "Reagan", "Mila", "Harper", "Luna", "Hazel", "Bailey", "Alexis", "Jade",
            "Rylee", "Isabelle", "Emilia", "Ivy", "Josephine", "Lauren", "Delilah", "Valentina", "Brielle", "Adeline",
            "Liliana", "Kendall", "Mary", "Jocelyn", "Morgan", "Sydney", "Eliana", "Molly", "Cora", "Rose",
            "Margaret", "Norah", "Andrea", "Brianna", "Arianna", "Khloe", "Taylor", "Daisy", "Jessica", "Vanessa",
            "Lola", "Fiona", "Diana", "Iris", "Kate", "Rachel", "Megan", "Tessa", "Amber", "Wendy", "Heidi", "Gemma",
            "Jordyn", "Ariel", "Everly", "Lilly", "Paige",
        };

        /// <summary>
        /// GetRandomCityName takes its range from the array length, so entries can be added here
        /// alone; the table must not become empty, as the pick has no guard for that.
        /// </summary>
        private static readonly string[] CityNames =
        {
            "Alabama", "New York", "Old York", "Bangkok", "Lisbon", "Vee", "Agen", "Agon", "Ardok", "Arbok", "Kobra",
            "House", "Noun", "Hayar", "Salton", "Brimwood", "Kelder", "Orvane", "Dusk Harbor", "Paris", "Madrid",
            "Rome", "Oslo", "Vienna", "Prague", "Dublin", "Berlin", "Cairo", "Lima", "Quito", "Havana", "Seoul",
            "Tokyo", "Delhi", "Nairobi", "Athens", "Sofia", "Riga", "Tallinn", "Porto", "Seville", "Geneva", "Zurich",
            "Milan", "Naples", "Krakow", "Warsaw", "Budapest", "Bruges", "Ghent", "Antwerp", "Lyon", "Nice",
            "Marseille", "Toronto", "Chicago", "Boston", "Denver", "Austin", "Dallas", "Phoenix", "Seattle",
            "Portland", "Miami", "Atlanta", "Memphis", "Nashville", "Detroit", "Vancouver", "Montreal", "Sydney",
            "Perth", "Auckland", "Manila", "Jakarta", "Hanoi", "Kyoto", "Osaka", "Mumbai", "Dubai", "Doha", "Tunis",
            "Dakar", "Accra", "Lagos", "Casablanca", "Santiago", "Bogota", "Caracas", "Montevideo", "Reykjavik",
            "Helsinki", "Stockholm", "Copenhagen", "Thornvale", "Ashbury", "Millbrook", "Ravenhold", "Stonemere",
            "Eastwick", "Westmarch", "Northfall", "Southport", "Glimmerton", "Frosthaven", "Sunridge", "Oakhurst",
            "Pinecrest", "Redwater", "Silverton", "Goldcrest", "Ironwood", "Ember Falls", "Mistral", "New Ashbury",
            "Old Ashbury", "Brightwater", "Coldspring", "Dunmore", "Fairhaven", "Greystone", "New Bradton",
            "Old Bradton", "New Metropolis", "Old Clayton", "New Clayton",
        };
    }

    /// <summary>Scaling to length 1 as the whole helper library does it: (0, 0, 0) for lengths up to 1e-5.</summary>
    internal static class UnitVector
    {
        /// <summary>
        /// A length must exceed this limit to be scaled; one exactly equal to it still gives zero.
        /// </summary>
        public const float MinLength = 1e-5f;

        public static Vector3 Of(Vector3 v)
        {
            float len = v.Length();
            // For (3, 4, 0) the length is 5 and the result (0.6, 0.8, 0). The test prevents a
            // division by zero, and a NaN length also fails it and gives the zero vector.
            return len > MinLength ? v / len : Vector3.Zero;
        }
    }
}
