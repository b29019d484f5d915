using _Main.Scripts.Data.SOScripts;
using _Main.Scripts.GamePlay.Slots;
using static _Main.Scripts.Data.SOScripts.LetterType;

namespace _Main.Scripts.Data
{
    /// <summary>
    /// The game's words: 14 tiers built only from the fragments of <see cref="LetterType"/>, every fragment
    /// used at least once. Tier 0 holds two-fragment words; words grow longer tier by tier.
    /// </summary>
    /// <remarks>
    /// Length cap: a word has at most <see cref="MAX_FRAGMENTS"/> fragments. The board shows one row of
    /// places across the 1080-wide canvas, one place per fragment (a fragment is up to three letters in
    /// type of 60 to 80 px), and the keyboard's key count is scene data; the tutorial highlights five keys,
    /// so five is the smallest keyboard the game supports. Four places fit the row comfortably, and with
    /// at most four fragments a whole word can sit on a five-key keyboard with a key to spare.
    ///
    /// Boards: every word has its own board template, named after the word ("Toothbrush"), and its own
    /// board pool tagged template name + "Slot" ("ToothbrushSlot"). Templates cannot be shared between
    /// words: a drawn word writes itself onto its template, and several drawn words wait in the board
    /// queue at once.
    /// </remarks>
    public static class WordCatalogue
    {
        public const int MAX_FRAGMENTS = 4;
        public const string POOL_SUFFIX = "Slot";

        /// <summary>One word of the catalogue.</summary>
        public sealed class Entry
        {
            public Entry(string word, LetterType[] fragments)
            {
                Word = word;
                Fragments = fragments;
                TemplateName = word[..1] + word[1..].ToLowerInvariant();
            }

            /// <summary>The word in capitals, as the fragments spell it.</summary>
            public string Word { get; }
            public IReadOnlyList<LetterType> Fragments { get; }
            /// <summary>Name of the word's board template.</summary>
            public string TemplateName { get; }
            /// <summary>Tag of the word's board pool.</summary>
            public string PoolTag => TemplateName + POOL_SUFFIX;
        }

        /// <summary>The tiers, index = tier index.</summary>
        public static readonly IReadOnlyList<IReadOnlyList<Entry>> Tiers = new Entry[][]
        {
            // Tier 0
            new[]
            {
                W("APPLE", APP, LE),
                W("BOOK", BO, OK),
                W("BIKE", BI, KE),
                W("PIZZA", PIZ, ZA),
                W("TAXI", TA, XI),
                W("CAKE", CA, KE),
                W("LION", LI, ON),
            },
            // Tier 1
            new[]
            {
                W("MONEY", MO, NEY),
                W("COFFEE", COF, FEE),
                W("CHERRY", CHE, RRY),
                W("HORSE", HOR, SE),
                W("WATCH", WA, TCH),
                W("GRAPE", GRA, PE),
                W("CORN", CO, RN),
            },
            // Tier 2
            new[]
            {
                W("DONUT", DO, NUT),
                W("PENCIL", PEN, CIL),
                W("KNIFE", KNI, FE),
                W("HOTDOG", HOT, DOG),
                W("SOAP", SO, AP),
                W("CANDY", CAN, DY),
                W("TRUCK", TR, UCK),
            },
            // Tier 3
            new[]
            {
                W("MAGNET", MAG, NET),
                W("TICKET", TIC, KET),
                W("CARROT", CAR, ROT),
                W("CANDLE", CAN, DLE),
                W("HAMMER", HAM, MER),
                W("SNAKE", SNA, KE),
                W("GOLF", GO, LF),
            },
            // Tier 4
            new[]
            {
                W("CACTUS", CAC, TUS),
                W("TURTLE", TUR, TLE),
                W("BOTTLE", BOT, TLE),
                W("WALLET", WAL, LET),
                W("HOCKEY", HOC, KEY),
                W("SKATE", SK, ATE),
                W("CHESS", CH, ESS),
            },
            // Tier 5
            new[]
            {
                W("TENNIS", TEN, NIS),
                W("TRAIN", TRA, IN),
                W("BOXING", BOX, ING),
                W("VOTE", VO, TE),
                W("PASTA", PAS, TA),
                W("ORANGE", OR, AN, GE),
                W("POPCORN", POP, CO, RN),
            },
            // Tier 6
            new[]
            {
                W("MICE", MI, CE),
                W("HEART", HE, ART),
                W("BRAIN", BR, AIN),
                W("TUNA", TU, NA),
                W("GIRAFFE", GI, RAF, FE),
                W("PUMPKIN", PU, MP, KIN),
                W("TOMATO", TO, MA, TO),
            },
            // Tier 7
            new[]
            {
                W("STAR", ST, AR),
                W("CARD", CA, RD),
                W("TYPE", TY, PE),
                W("BANANA", BA, NA, NA),
                W("PERFUME", PER, FU, ME),
                W("SCOOTER", SC, OO, TER),
                W("COCONUT", CO, CO, NUT),
            },
            // Tier 8
            new[]
            {
                W("PHOTO", PHO, TO),
                W("TOOTH", TOO, TH),
                W("UMBRELLA", UMB, REL, LA),
                W("LIPSTICK", LIP, ST, ICK),
                W("BROCCOLI", BRO, CCO, LI),
                W("SANDWICH", SAN, DWI, CH),
                W("CHICKEN", CH, ICK, EN),
            },
            // Tier 9
            new[]
            {
                W("BALL", BA, LL),
                W("BUTTERFLY", BUT, TER, FLY),
                W("EGGPLANT", EGG, PL, ANT),
                W("SCISSORS", SCI, SSO, RS),
                W("BOWLING", BOW, LI, NG),
                W("BALLOON", BA, LL, OON),
                W("TOOTHBRUSH", TOO, TH, BR, USH),
            },
            // Tier 10
            new[]
            {
                W("CARTOON", CA, RT, OON),
                W("HAMBURGER", HAM, BUR, GER),
                W("BAKERY", BA, KE, RY),
                W("KETCHUP", KET, CH, UP),
                W("PELICAN", PE, LI, CAN),
                W("PINEAPPLE", PI, NE, APP, LE),
                W("CHOCOLATE", CHO, CO, LA, TE),
            },
            // Tier 11
            new[]
            {
                W("ENGINE", EN, GI, NE),
                W("CHESTNUT", CHE, ST, NUT),
                W("CANARY", CA, NA, RY),
                W("HEADPHONE", HE, AD, PHO, NE),
                W("MUSHROOM", MU, SH, RO, OM),
                W("TELEPHONE", TE, LE, PHO, NE),
                W("FOOTBALL", FO, OT, BA, LL),
            },
            // Tier 12
            new[]
            {
                W("MEMORY", ME, MO, RY),
                W("BASKETBALL", BAS, KET, BA, LL),
                W("VOLLEYBALL", VOL, LEY, BA, LL),
                W("BASEBALL", BA, SE, BA, LL),
                W("MEATBALL", ME, AT, BA, LL),
                W("STRAWBERRY", STR, AW, BER, RY),
                W("BATHROOM", BA, TH, RO, OM),
            },
            // Tier 13
            new[]
            {
                W("SUITCASE", SU, IT, CA, SE),
                W("BOOKCASE", BO, OK, CA, SE),
                W("CHEESECAKE", CHE, ESE, CA, KE),
                W("CHEESEBURGER", CHE, ESE, BUR, GER),
                W("COOKBOOK", CO, OK, BO, OK),
                W("BALLROOM", BA, LL, RO, OM),
            },
        };

        /// <summary>The fragment's text on a key.</summary>
        public static string TextOf(LetterType type) => type.ToString();

        /// <summary>
        /// Builds the data assets: one shared <see cref="LetterData"/> per fragment, one
        /// <see cref="WordData"/> per word, one <see cref="TierData"/> per tier. <paramref name="boardTemplate"/>
        /// supplies each word's board template (none leaves <see cref="WordData.slotObject"/> empty).
        /// </summary>
        public static CatalogueAssets CreateAssets(Func<Entry, WordData, WordsSlot?>? boardTemplate = null)
        {
            var types = Enum.GetValues<LetterType>();
            var letters = new LetterData[types.Length];
            foreach (var t in types)
                letters[(int)t] = new LetterData { name = TextOf(t), letterType = t, letterTypeText = TextOf(t) };

            var tiers = new List<TierData>(Tiers.Count);
            for (int i = 0; i < Tiers.Count; i++)
            {
                var tier = new TierData { name = "Tier" + i, tier = i };
                foreach (var entry in Tiers[i])
                {
                    var word = new WordData { name = entry.TemplateName };
                    foreach (var f in entry.Fragments) word.leterDatas.Add(letters[(int)f]);
                    word.slotObject = boardTemplate?.Invoke(entry, word);
                    tier.wordDatas.Add(word);
                }
                tiers.Add(tier);
            }
            return new CatalogueAssets(letters, tiers);
        }

        private static Entry W(string word, params LetterType[] fragments) => new(word, fragments);
    }

    /// <summary>The catalogue's data assets, shared by every object that refers to them.</summary>
    public sealed class CatalogueAssets
    {
        public CatalogueAssets(LetterData[] letters, List<TierData> tiers)
        {
            Letters = letters;
            Tiers = tiers;
        }

        /// <summary>One record per fragment, index = (int)<see cref="LetterType"/>.</summary>
        public IReadOnlyList<LetterData> Letters { get; }
        /// <summary>Every tier, index = tier index (the tier control's <c>allTiers</c>).</summary>
        public List<TierData> Tiers { get; }

        public LetterData Letter(LetterType type) => Letters[(int)type];
    }
}
