using _Main.Scripts.Data.SOScripts;
using _Main.Scripts.GamePlay.Slots;
using static _Main.Scripts.Data.SOScripts.LetterType;

namespace _Main.Scripts.Data
{
    /// <summary>
    /// The game's words: 14 tiers of at least 20 everyday words, built only from the fragments of
    /// <see cref="LetterType"/>, every fragment used at least once. Tier 0 holds two-fragment words; words grow
    /// longer tier by tier (on average, in places and in letters). Candidates: scripts/word-candidates.py.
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
    /// queue at once. With some 300 words the scene does not build them all up front: a word's template and pool
    /// come when its tier opens or it is first drawn (the tier control's <c>prepareBoard</c>).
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
                W("BALL", BA, LL), W("BONE", BO, NE), W("CART", CA, RT), W("COIN", CO, IN),
                W("CORN", CO, RN), W("GOLF", GO, LF), W("HEAT", HE, AT), W("INCH", IN, CH),
                W("LIME", LI, ME), W("LINE", LI, NE), W("LION", LI, ON), W("MASK", MA, SK),
                W("MOLE", MO, LE), W("PEAR", PE, AR), W("PINE", PI, NE), W("PUMP", PU, MP),
                W("ROAD", RO, AD), W("ROLL", RO, LL), W("ROPE", RO, PE), W("ROSE", RO, SE),
                W("SEAT", SE, AT), W("TUNE", TU, NE),
            },
            // Tier 1
            new[]
            {
                W("BAKE", BA, KE), W("BOAT", BO, AT), W("CARD", CA, RD), W("COOK", CO, OK),
                W("DOOR", DO, OR), W("FORT", FO, RT), W("LACE", LA, CE), W("LADY", LA, DY),
                W("LAKE", LA, KE), W("MALL", MA, LL), W("MATH", MA, TH), W("MICE", MI, CE),
                W("MILL", MI, LL), W("MOTH", MO, TH), W("PIPE", PI, PE), W("SOAP", SO, AP),
                W("SOUP", SO, UP), W("STAR", ST, AR), W("SUIT", SU, IT), W("TAPE", TA, PE),
                W("TAXI", TA, XI), W("WALL", WA, LL),
            },
            // Tier 2
            new[]
            {
                W("BARN", BA, RN), W("BATH", BA, TH), W("BIKE", BI, KE), W("BIRD", BI, RD),
                W("CAGE", CA, GE), W("CAMP", CA, MP), W("CANE", CA, NE), W("CHIN", CH, IN),
                W("CONE", CO, NE), W("FERN", FE, RN), W("HERO", HE, RO), W("LAMP", LA, MP),
                W("MEAT", ME, AT), W("NAME", NA, ME), W("NEST", NE, ST), W("SONG", SO, NG),
                W("TACO", TA, CO), W("TOAD", TO, AD), W("TUBA", TU, BA), W("TUSK", TU, SK),
                W("TYPE", TY, PE), W("VOTE", VO, TE),
            },
            // Tier 3
            new[]
            {
                W("BILL", BI, LL), W("BOOK", BO, OK), W("BOOT", BO, OT), W("CAKE", CA, KE),
                W("CALF", CA, LF), W("CAPE", CA, PE), W("CASH", CA, SH), W("COAT", CO, AT),
                W("DOLL", DO, LL), W("FOOT", FO, OT), W("GOAT", GO, AT), W("HEAD", HE, AD),
                W("MANE", MA, NE), W("MOON", MO, ON), W("MULE", MU, LE), W("ROOM", RO, OM),
                W("ROOT", RO, OT), W("TUNA", TU, NA), W("BERRY", BER, RY), W("CHAIN", CH, AIN),
                W("PECAN", PE, CAN), W("STRAW", STR, AW),
            },
            // Tier 4
            new[]
            {
                W("APPLE", APP, LE), W("ATTIC", AT, TIC), W("BRICK", BR, ICK), W("BROOM", BRO, OM),
                W("BRUSH", BR, USH), W("CANDY", CAN, DY), W("CARGO", CAR, GO), W("CHESS", CH, ESS),
                W("CHEST", CHE, ST), W("DONUT", DO, NUT), W("FERRY", FE, RRY), W("GRAIN", GRA, IN),
                W("HEART", HE, ART), W("HORSE", HOR, SE), W("LADLE", LA, DLE), W("MONEY", MO, NEY),
                W("SKATE", SK, ATE), W("SNAKE", SNA, KE), W("TRASH", TRA, SH), W("TRUCK", TR, UCK),
                W("TULIP", TU, LIP), W("WATER", WA, TER),
            },
            // Tier 5
            new[]
            {
                W("BRAIN", BR, AIN), W("CHART", CH, ART), W("CHICK", CH, ICK), W("GIANT", GI, ANT),
                W("KNIFE", KNI, FE), W("OTTER", OT, TER), W("PASTA", PAS, TA), W("PASTE", PAS, TE),
                W("PHOTO", PHO, TO), W("PIZZA", PIZ, ZA), W("PLANT", PL, ANT), W("ROBOT", RO, BOT),
                W("STICK", ST, ICK), W("THUMB", TH, UMB), W("TOOTH", TOO, TH), W("TRAIN", TRA, IN),
                W("BABOON", BA, BO, ON), W("CARTON", CA, RT, ON), W("INDOOR", IN, DO, OR), W("PILLAR", PI, LL, AR),
                W("SEARCH", SE, AR, CH), W("STAPLE", ST, AP, LE),
            },
            // Tier 6
            new[]
            {
                W("BASIN", BAS, IN), W("GRAPE", GRA, PE), W("NACHO", NA, CHO), W("PHONE", PHO, NE),
                W("PLATE", PL, ATE), W("WATCH", WA, TCH), W("BOXING", BOX, ING), W("CACTUS", CAC, TUS),
                W("CANDLE", CAN, DLE), W("CHEESE", CHE, ESE), W("COFFEE", COF, FEE), W("HORNET", HOR, NET),
                W("LETTER", LET, TER), W("ANCHOR", AN, CH, OR), W("BAKERY", BA, KE, RY), W("BRANCH", BR, AN, CH),
                W("CASTLE", CA, ST, LE), W("ENGINE", EN, GI, NE), W("MAKEUP", MA, KE, UP), W("MASCOT", MA, SC, OT),
                W("PUSHUP", PU, SH, UP), W("THROAT", TH, RO, AT),
            },
            // Tier 7
            new[]
            {
                W("BASKET", BAS, KET), W("BOTTLE", BOT, TLE), W("BURGER", BUR, GER), W("CARROT", CAR, ROT),
                W("CHERRY", CHE, RRY), W("HAMMER", HAM, MER), W("TENNIS", TEN, NIS), W("TURTLE", TUR, TLE),
                W("WALLET", WAL, LET), W("CELLAR", CE, LL, AR), W("COCOON", CO, CO, ON), W("COUPON", CO, UP, ON),
                W("DOLLAR", DO, LL, AR), W("MAROON", MA, RO, ON), W("MEMORY", ME, MO, RY), W("ONLINE", ON, LI, NE),
                W("ORANGE", OR, AN, GE), W("PERSON", PE, RS, ON), W("PIGEON", PI, GE, ON), W("SCROLL", SC, RO, LL),
                W("TEMPLE", TE, MP, LE), W("TOMATO", TO, MA, TO),
            },
            // Tier 8
            new[]
            {
                W("BUTTER", BUT, TER), W("HOCKEY", HOC, KEY), W("MAGNET", MAG, NET), W("PENCIL", PEN, CIL),
                W("TICKET", TIC, KET), W("TURKEY", TUR, KEY), W("BANANA", BA, NA, NA), W("CANARY", CA, NA, RY),
                W("CELERY", CE, LE, RY), W("COLLAR", CO, LL, AR), W("LAGOON", LA, GO, ON), W("LISTEN", LI, ST, EN),
                W("LIZARD", LI, ZA, RD), W("MOBILE", MO, BI, LE), W("MUSCLE", MU, SC, LE), W("TEAPOT", TE, AP, OT),
                W("THRONE", TH, RO, NE), W("CABINET", CA, BI, NET), W("CAMPING", CA, MP, ING), W("COCONUT", CO, CO, NUT),
                W("SOAPBOX", SO, AP, BOX), W("WARNING", WA, RN, ING),
            },
            // Tier 9
            new[]
            {
                W("KETTLE", KET, TLE), W("WALNUT", WAL, NUT), W("ARCHERY", AR, CHE, RY), W("CANTEEN", CAN, TE, EN),
                W("CARTOON", CA, RT, OON), W("CHUCKLE", CH, UCK, LE), W("COOKING", CO, OK, ING), W("HOTCAKE", HOT, CA, KE),
                W("LETTUCE", LET, TU, CE), W("MORNING", MO, RN, ING), W("PERFUME", PER, FU, ME), W("PILLBOX", PI, LL, BOX),
                W("POPCORN", POP, CO, RN), W("SCIENCE", SCI, EN, CE), W("SCOOTER", SC, OO, TER), W("SKATING", SK, AT, ING),
                W("STENCIL", ST, EN, CIL), W("TRICKLE", TR, ICK, LE), W("TRINKET", TR, IN, KET), W("WASHING", WA, SH, ING),
                W("SEAPLANE", SE, AP, LA, NE), W("TRAPDOOR", TR, AP, DO, OR),
            },
            // Tier 10
            new[]
            {
                W("ANTENNA", ANT, EN, NA), W("ANTLERS", ANT, LE, RS), W("BALLOON", BA, LL, OON), W("BOOKLET", BO, OK, LET),
                W("CHAPTER", CH, AP, TER), W("CHICKEN", CH, ICK, EN), W("FLYTRAP", FLY, TR, AP), W("GEARBOX", GE, AR, BOX),
                W("GIRAFFE", GI, RAF, FE), W("KETCHUP", KET, CH, UP), W("LIONESS", LI, ON, ESS), W("MAGENTA", MAG, EN, TA),
                W("MANAGER", MA, NA, GER), W("PELICAN", PE, LI, CAN), W("PLATTER", PL, AT, TER), W("PUMPKIN", PU, MP, KIN),
                W("TYPHOON", TY, PHO, ON), W("BATHROOM", BA, TH, RO, OM), W("HEADLINE", HE, AD, LI, NE), W("LADYBIRD", LA, DY, BI, RD),
                W("MONGOOSE", MO, NG, OO, SE), W("MOTHBALL", MO, TH, BA, LL), W("SONGBIRD", SO, NG, BI, RD),
            },
            // Tier 11
            new[]
            {
                W("BOWLING", BOW, LI, NG), W("CHESTNUT", CHE, ST, NUT), W("EGGPLANT", EGG, PL, ANT), W("HORSEFLY", HOR, SE, FLY),
                W("INTERNET", IN, TER, NET), W("LIPSTICK", LIP, ST, ICK), W("MATCHBOX", MA, TCH, BOX), W("PASTRAMI", PAS, TRA, MI),
                W("PENKNIFE", PEN, KNI, FE), W("SANDWICH", SAN, DWI, CH), W("SCISSORS", SCI, SSO, RS), W("TRAINING", TRA, IN, ING),
                W("TRASHCAN", TRA, SH, CAN), W("UMBRELLA", UMB, REL, LA), W("BOOKCASE", BO, OK, CA, SE), W("CHITCHAT", CH, IT, CH, AT),
                W("COOKBOOK", CO, OK, BO, OK), W("FEATHERS", FE, AT, HE, RS), W("FOOTBALL", FO, OT, BA, LL), W("MEATBALL", ME, AT, BA, LL),
                W("ROOMMATE", RO, OM, MA, TE), W("SUITCASE", SU, IT, CA, SE), W("WASHROOM", WA, SH, RO, OM),
            },
            // Tier 12
            new[]
            {
                W("BROCCOLI", BRO, CCO, LI), W("WATCHDOG", WA, TCH, DOG), W("BUTTERFLY", BUT, TER, FLY), W("BUTTERNUT", BUT, TER, NUT),
                W("CARPENTER", CAR, PEN, TER), W("HAMBURGER", HAM, BUR, GER), W("LETTERBOX", LET, TER, BOX), W("BALLROOM", BA, LL, RO, OM),
                W("BASEBALL", BA, SE, BA, LL), W("BIRDBATH", BI, RD, BA, TH), W("BIRDCAGE", BI, RD, CA, GE), W("LIFEBOAT", LI, FE, BO, AT),
                W("MUSHROOM", MU, SH, RO, OM), W("PUSHCART", PU, SH, CA, RT), W("SOMEBODY", SO, ME, BO, DY), W("TROMBONE", TR, OM, BO, NE),
                W("MATCHBOOK", MA, TCH, BO, OK), W("PINEAPPLE", PI, NE, APP, LE), W("SOMETHING", SO, ME, TH, ING), W("SUPERSTAR", SU, PER, ST, AR),
                W("TELEPHONE", TE, LE, PHO, NE),
            },
            // Tier 13
            new[]
            {
                W("CHOCOLATE", CHO, CO, LA, TE), W("FERRYBOAT", FE, RRY, BO, AT), W("HEADPHONE", HE, AD, PHO, NE), W("HEARTACHE", HE, AR, TA, CHE),
                W("SNAKEBITE", SNA, KE, BI, TE), W("UPPERCASE", UP, PER, CA, SE), W("WASHBASIN", WA, SH, BAS, IN), W("BASKETBALL", BAS, KET, BA, LL),
                W("BROOMSTICK", BRO, OM, ST, ICK), W("CHATTERBOX", CH, AT, TER, BOX), W("CHEESECAKE", CHE, ESE, CA, KE), W("COFFEECAKE", COF, FEE, CA, KE),
                W("HAMMERHEAD", HAM, MER, HE, AD), W("MATCHSTICK", MA, TCH, ST, ICK), W("STRAWBERRY", STR, AW, BER, RY), W("TOOTHBRUSH", TOO, TH, BR, USH),
                W("TOOTHPASTE", TOO, TH, PAS, TE), W("VOLLEYBALL", VOL, LEY, BA, LL), W("CANDLESTICK", CAN, DLE, ST, ICK), W("CHEESEBURGER", CHE, ESE, BUR, GER),
            },
        };

        /// <summary>The fragment's text on a key.</summary>
        public static string TextOf(LetterType type) => type.ToString();

        /// <summary>
        /// Builds the data assets: one shared <see cref="LetterData"/> per fragment, one
        /// <see cref="WordData"/> per word, one <see cref="TierData"/> per tier. <paramref name="boardTemplate"/>
        /// supplies each word's board template (none leaves <see cref="WordData.slotObject"/> empty).
        /// </summary>
        public static CatalogueAssets CreateAssets(Func<Entry, WordData, WordsSlot?>? boardTemplate = null) =>
            CreateAssets(Tiers, boardTemplate);

        /// <summary>The data assets of <paramref name="tiers"/> instead of the catalogue's own words.</summary>
        public static CatalogueAssets CreateAssets(IReadOnlyList<IReadOnlyList<Entry>> tiers, Func<Entry, WordData, WordsSlot?>? boardTemplate = null)
        {
            var types = Enum.GetValues<LetterType>();
            var letters = new LetterData[types.Length];
            foreach (var t in types)
                letters[(int)t] = new LetterData { name = TextOf(t), letterType = t, letterTypeText = TextOf(t) };

            var result = new List<TierData>(tiers.Count);
            for (int i = 0; i < tiers.Count; i++)
            {
                var tier = new TierData { name = "Tier" + i, tier = i };
                foreach (var entry in tiers[i])
                {
                    var word = new WordData { name = entry.TemplateName };
                    foreach (var f in entry.Fragments) word.leterDatas.Add(letters[(int)f]);
                    word.slotObject = boardTemplate?.Invoke(entry, word);
                    tier.wordDatas.Add(word);
                }
                result.Add(tier);
            }
            return new CatalogueAssets(letters, result);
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
