using _Main.Scripts.Managers;
using WordIdle.Engine;

namespace _Main.Scripts.Economy
{
    /// <summary>
    /// The payout of completed words in instalments, the running word count over all tiers and the
    /// price labels of the buyable table places.
    /// </summary>
    public class SlotUpMoney : Component
    {
        /// <summary>Seconds the fill bar takes to show one more word.</summary>
        public const float FILL_TIME = 0.2f;

        /// <summary>Words completed since the first start, over all tiers; stored as "WordCount".</summary>
        private int _wordCount;
        /// <summary>What one completed word pays in total; stored as "WordMoneyCount".</summary>
        public int wordMoneyCount;
        /// <summary>Instalments per word (scene data, at least 1).</summary>
        public int clickCount = 1;
        /// <summary>Price labels of table places 2, 3, 4 and 5.</summary>
        public TextRenderer?[] priceTexts = new TextRenderer?[4];
        /// <summary>Instalments paid since the scene started (collect clicks that paid).</summary>
        public int InstalmentsPaid { get; private set; }

        /// <summary>Writes the four place price labels, then restores the word count and the payout.</summary>
        public void SetupPriceText()
        {
            var prices = RemoteConfigManager.SlotUnlockPrices;
            for (int i = 0; i < priceTexts.Length; i++)
            {
                int place = PriceText.FIRST_BUYABLE_PLACE + i;
                var label = priceTexts[i];
                if (label is null) continue;
                if (RemoteConfigManager.TryGetPrice(prices, place, out var price)) label.Text = PriceText.PlaceLabel(price, place);
                else Log.Warning($"SlotUpMoney: no price for table place {place}");
            }
            GetWordCountFirst();
        }

        /// <summary>Restores the word count and the payout per word from the store.</summary>
        public void GetWordCountFirst()
        {
            var prefs = GameplayManager.Instance?.playerPrefManager;
            _wordCount = prefs?.GetWordCount() ?? PlayerPrefs.GetInt(PlayerPrefManager.KEY_WORD_COUNT, 0);
            wordMoneyCount = prefs?.GetWordMoneyCount() ?? PlayerPrefs.GetInt(PlayerPrefManager.KEY_WORD_MONEY_COUNT, 0);
        }

        /// <summary>One word completed: counted unless the next tier is waiting to be bought.</summary>
        public void IncreaseWordCount()
        {
            var ins = GameplayManager.Instance;
            if (ins is null || !ins.isTierUpdated) return;
            _wordCount++;
            SetWordCountInGame();
            ins.currentWordCount++;
            EventManager.TriggerWeightEvent();
            ins.FillBar?.SetFillBar(ins.currentWordCount, FILL_TIME);
            PlayerPrefs.SetInt(PlayerPrefManager.KEY_WORD_CURRENT_COUNT, ins.currentWordCount);
        }

        /// <summary>Pays one instalment: a coin from <paramref name="canvasPos"/> rides the band to the money counter.</summary>
        public void AddMoney(Transform canvasPos)
        {
            InstalmentsPaid++;
            int amount = EconomyCalculator.InstalmentAmount(wordMoneyCount, clickCount);
            var band = GameplayManager.Instance?.dolarBandMoving;
            if (band is not null)
            {
                band.GenerateCoinOnBand(canvasPos, amount);
                return;
            }
            // Without a band the money still reaches the player, with the price check a coin's arrival runs.
            Log.Warning("SlotUpMoney: no money band; crediting the instalment at once");
            _Main.Scripts.GamePlay.DolarBandMoving.Credit(amount);
        }

        public int GetWordCount() => _wordCount;

        /// <summary>Stores the word count as "WordCount".</summary>
        public void SetWordCountInGame() => PlayerPrefs.SetInt(PlayerPrefManager.KEY_WORD_COUNT, _wordCount);
    }
}
