/*
 * Holds the two-language texts of the stages and maps a stage number to the captions of its
 * tutorial. Tutorial.Steps returns the captions in page order, so a caption's position in its list
 * decides the page it belongs to: Steps(6) gives six captions, while Steps(0) or Steps(11) gives
 * an empty list. Several captions are shared between stages, so rewording one changes every
 * tutorial that lists it. As elsewhere in the catalogue, some lines take their English from the
 * handler that owns the message, and placeholders are filled by the code that shows the line.
 */
using Akkhor.Game.Actors;
using Akkhor.Game.Stages;

namespace Akkhor.Game.Localization;

// The texts of the adventure stages: the shared kit (heads-up display, panels, pause), each
// stage's own sentences, and the captions of the picture tutorials. A stage's handler writes its
// sentences through CatalogueText.Show / Put, so they follow the language like the labels do.
public static partial class Catalogue
{
    /// <summary>
    /// Texts not tied to one stage. A sentence that names something special to a single stage
    /// belongs in that stage's own class instead.
    /// </summary>
    public static class Stage
    {
        /// <summary>
        /// The English ends in the single character … where Common.Loading has three dots, so the
        /// two are different strings although their Bengali is the same.
        /// </summary>
        public static readonly Line Loading = new("Loading…", "একটু দাঁড়াও...", child: true);
        /// <summary>
        /// This caption and Climb take their English from ClimbAction, as its idle and climbing
        /// captions, so the words stay equal to those the action uses itself. Only the Bengali is
        /// kept here.
        /// </summary>
        public static readonly Line Action = new(ClimbAction.IdleCaption, "করো", child: true);
        public static readonly Line Climb = new(ClimbAction.ClimbCaption, "ওঠো", child: true);
        public static readonly Line Push = new("Push", "ঠেলো", child: true);
        /// <summary>
        /// The Bengali says "from the start", which is more exact than the English label: it means
        /// beginning again, not starting something new.
        /// </summary>
        public static readonly Line FromStart = new("Start", "শুরু থেকে", child: true);
        /// <summary>
        /// For a failed connection, so it advises checking the internet and retrying. CannotLoad is
        /// the other case, where a retry is not offered and the child is sent to another stage.
        /// </summary>
        public static readonly Line NoServer = new("We could not reach the game server.\nCheck the internet and try again.", "খেলার সার্ভার পাওয়া গেল না।\nইন্টারনেট দেখে আবার চেষ্টা করো।", child: true);
        public static readonly Line CannotLoad = new("Sorry! This stage could not be loaded.\nPlease try another stage.", "দুঃখিত! খেলাটা খোলা গেল না।\nঅন্য একটা খেলা বেছে নাও।", child: true);
        /// <summary>
        /// Has the same English as Lesson.WellDone but a longer Bengali, which adds "you did it".
        /// The English text alone therefore does not tell which line is meant.
        /// </summary>
        public static readonly Line Won = new("Well done!", "খুব ভালো! তুমি পেরেছ!", spoken: true);
        public static readonly Line TimeUp = new("Time is up!", "সময় শেষ!", spoken: true);
        public static readonly Line Fallen = new("Oh no! Try again?", "ওহো! আবার খেলবে?", spoken: true);
        /// <summary>
        /// The current task comes first and the total second: 3 and 10 give "TASK 3/10".
        /// </summary>
        public static readonly Line Task = new("TASK {0}/{1}", "কাজ {0}/{1}", child: true);
        /// <summary>
        /// The message tells the player two things in order: the castle is open, and the key is now
        /// to be taken. The English belongs to GameManager.
        /// </summary>
        public static readonly Line CastleOpen = new(GameManager.CastleMessage, "দুর্গ খুলে গেছে। চাবিটা নাও!", spoken: true);
    }

    /// <summary>
    /// In the question, the word stands at the end of the English sentence but inside the Bengali
    /// one. It has to be put in through the placeholder; adding it after the text would work in
    /// English only.
    /// </summary>
    public static class Stage1
    {
        public static readonly Line Title = new("Listen and find the box!", "শোনো, তারপর বাক্সটা খুঁজে বের করো!", spoken: true);
        /// <summary>The question sentence; the Bengali one carries the Bengali word, the English one the clue as it came.</summary>
        public static readonly Line Question = new("Select the box that sounds sounds like \"{0}\"", "যে বাক্সে \"{0}\" লেখা, সেটা বেছে নাও", child: true);
    }

    public static class Stage2
    {
        public static readonly Line FindThePart = new("Find the missing part of the word", "শব্দের হারানো অংশটা খুঁজে নাও", child: true);
    }

    public static class Stage3
    {
        /// <summary>
        /// Only the beginning of a sentence, with the word to follow. The English already contains
        /// the opening quotation mark, while the Bengali ends in a colon and has none, so the code
        /// that adds the word has to take the language into account.
        /// </summary>
        public static readonly Line For = new("For \"", "এই শব্দটা পূরণ করো:", child: true);
    }

    public static class Stage9
    {
        /// <summary>
        /// Also a beginning that needs the word after it. The English ends in a space that
        /// separates the two and must not be trimmed; the Bengali ends in a colon without a space.
        /// </summary>
        public static readonly Line Collect = new("Collect the letters to form the word ", "অক্ষর কুড়িয়ে এই শব্দটা বানাও:", child: true);
        /// <summary>
        /// Unlike Collect, this is a complete pattern: the clue goes into the placeholder, and both
        /// quotation marks are already part of the text.
        /// </summary>
        public static readonly Line ClueWord = new("Clue Word : \"{0}\"", "সূত্র: \"{0}\"", child: true);
        public static readonly Line Pick = new("Pick", "তোলো", child: true);
    }

    /// <summary>
    /// The clue closes the English question but opens the Bengali one, so the sentence must be
    /// filled as a whole and cannot be built by joining pieces.
    /// </summary>
    public static class Stage10
    {
        /// <summary>The question bar once a clue is picked; the clue is shown as the bank gives it (English).</summary>
        public static readonly Line Find = new("Find the word for \"{0}\"", "\"{0}\" শব্দটা খুঁজে বের করো", child: true);
        /// <summary>
        /// Words found so far, then the number to find: 2 and 5 give "Found 2/5". AllFound is the
        /// sentence for the moment when the two are equal.
        /// </summary>
        public static readonly Line Found = new("Found {0}/{1}", "পাওয়া গেছে {0}/{1}", child: true);
        public static readonly Line AllFound = new("You found every word!", "তুমি সব শব্দ খুঁজে পেয়েছ!", child: true);
    }

    public static class Stage4
    {
        /// <summary>
        /// Names no word itself and reads as the lead-in to one shown separately, so the spoken
        /// caption stays the same for each question.
        /// </summary>
        public static readonly Line Title = new("Open the door for", "এই শব্দের দরজাটা খোলো", spoken: true);
        public static readonly Line KeyUnlocked = new(Stage4Handler.KeyMessage, "চাবি খুলে গেছে! চাবিটা নাও।", spoken: true);
    }

    public static class Stage5
    {
        public static readonly Line Find = new(Stage5Handler.FindText, "খুঁজে বের করো", spoken: true);
    }

    public static class Stage7
    {
        /// <summary>
        /// The stage's last instruction: taking the key is what ends the game, as the Bengali says
        /// outright.
        /// </summary>
        public static readonly Line CollectTheKey = new(Stage7Handler.ClosingMessage, "চাবিটা নিয়ে খেলাটা শেষ করো।", child: true);
    }

    public static class Stage8
    {
        public static readonly Line RightAnswer = new("Right Answer!", "ঠিক উত্তর!", child: true);
        /// <summary>
        /// Puts the whole round into one sentence, in the order it must be played: row to a word,
        /// tap it, tap its partner. The tutorial spreads the same steps over RowBoat, TapEnglish
        /// and RowToBengali.
        /// </summary>
        public static readonly Line MatchThePairs = new("Row to a word, tap it, then tap its partner!", "নৌকা বেয়ে শব্দের কাছে যাও, ছুঁয়ে দাও, তারপর তার জোড়াটা ছুঁয়ে দাও!", child: true);
    }

    /// <summary>The captions of the picture tutorials, spoken as each page shows.</summary>
    public static class Tutorial
    {
        /// <summary>
        /// Opens the tutorials of stages 1, 2 and 3. Stage 6 starts with Swim instead, since there
        /// the joystick steers a swimmer.
        /// </summary>
        public static readonly Line Move = new("Move with the joystick", "জয়স্টিক দিয়ে চলো", spoken: true);
        public static readonly Line ListenToClue = new("Listen to the clue. Tap to hear it again", "সূত্রটা শোনো। আবার শুনতে চাপ দাও", spoken: true);
        public static readonly Line SoundsTheSame = new("Walk to the box that sounds the same", "একই রকম শোনায় যে বাক্স, তার কাছে যাও", spoken: true);
        /// <summary>
        /// Used by stages 1, 3 and 6, after the caption that sends the player to the chosen box or
        /// bubble. Keep it free of words that fit only one of them.
        /// </summary>
        public static readonly Line PressTick = new("Press the tick to answer", "উত্তর দিতে টিক চিহ্নে চাপ দাও", spoken: true);
        /// <summary>
        /// Closes the tutorials of stages 1, 2, 4, 6 and 7, so it says "answer them all" without
        /// naming boxes, doors or eggs. Stages 5 and 9 have closing captions of their own about the
        /// key.
        /// </summary>
        public static readonly Line TakeTheKey = new("Answer them all, then take the key", "সবগুলোর উত্তর দাও, তারপর চাবিটা নাও", spoken: true);
        public static readonly Line StoneMissing = new("A stone of the bridge is missing", "সাঁকোর একটা পাথর নেই", spoken: true);
        public static readonly Line MissingPart = new("Walk to the box with the missing part", "হারানো অংশটা যে বাক্সে, সেখানে যাও", spoken: true);
        public static readonly Line CrossBridge = new("Cross the bridge to the next island", "সাঁকো পেরিয়ে পরের দ্বীপে যাও", spoken: true);
        public static readonly Line ReadClue = new("Read the clue and the word with a gap", "সূত্র আর ফাঁকা জায়গাসহ শব্দটা দেখো", spoken: true);
        public static readonly Line RightPart = new("Walk into the box with the right part", "ঠিক অংশটা যে বাক্সে, তার ভেতরে যাও", spoken: true);
        /// <summary>
        /// The number ten is fixed in the text of both languages. If stage 3 ever asks for a
        /// different number of right answers, this caption has to be changed with it.
        /// </summary>
        public static readonly Line TenOpenCastle = new("Ten right answers open the castle", "দশটা ঠিক উত্তরে দুর্গ খুলে যায়", spoken: true);
        public static readonly Line RightDoor = new("Walk up to the door with the right word", "ঠিক শব্দ লেখা দরজার কাছে যাও", spoken: true);
        public static readonly Line PressOpen = new("Press the open button", "খোলার বোতামে চাপ দাও", spoken: true);
        /// <summary>
        /// Explains the way out after a mistake, and so comes after opening the door and before the
        /// gems in stage 4's list.
        /// </summary>
        public static readonly Line WrongDoor = new("Wrong door? Walk past the traps to the exit", "ভুল দরজা? ফাঁদ পেরিয়ে বাইরে যাও", spoken: true);
        public static readonly Line PickGems = new("Pick up gems on the way", "পথে মণি কুড়িয়ে নাও", spoken: true);
        public static readonly Line FishingSpot = new("Walk to the fishing spot", "মাছ ধরার জায়গায় যাও", spoken: true);
        public static readonly Line TapFish = new("Tap the fish with the right word", "ঠিক শব্দ লেখা মাছে চাপ দাও", spoken: true);
        public static readonly Line HookCatches = new("The hook catches it: a right fish comes out", "বড়শিতে মাছ ধরা পড়ে, ঠিক মাছ উঠে আসে", spoken: true);
        public static readonly Line CatchAll = new("Catch them all, then take the key", "সব মাছ ধরো, তারপর চাবিটা নাও", spoken: true);
        public static readonly Line Swim = new("Swim with the joystick", "জয়স্টিক দিয়ে সাঁতার কাটো", spoken: true);
        public static readonly Line SwimUpDown = new("Hold an arrow to swim up or down", "তীর চেপে ধরে ওপরে বা নিচে সাঁতরাও", spoken: true);
        public static readonly Line SwimIntoBubble = new("Swim into the bubble with the right word", "ঠিক শব্দ লেখা বুদবুদে সাঁতরে যাও", spoken: true);
        /// <summary>
        /// Tells the player that air is won back by right answers. It follows PressTick in stage 6,
        /// because answering is what fills the air.
        /// </summary>
        public static readonly Line WatchAir = new("Watch the air: right answers fill it up", "বাতাস দেখো, ঠিক উত্তরে তা ভরে ওঠে", spoken: true);
        public static readonly Line NearBird = new("Go near the big bird", "বড় পাখিটার কাছে যাও", spoken: true);
        /// <summary>
        /// The English names both the button and its effect on the bird; the Bengali speaks only of
        /// throwing the stone. NearBird comes first in the list because the player has to approach
        /// before throwing.
        /// </summary>
        public static readonly Line Throw = new("Press the throw button to hit it with a stone", "পাথর ছুড়তে ছোড়ার বোতামে চাপ দাও", spoken: true);
        public static readonly Line ListenToWord = new("Listen to the word", "শব্দটা শোনো", spoken: true);
        public static readonly Line IntoEgg = new("Walk into the egg with that word", "সেই শব্দ লেখা ডিমের ভেতরে যাও", spoken: true);
        public static readonly Line RowBoat = new("Row the boat with the arrows", "তীরের বোতাম চেপে নৌকা বাও", spoken: true);
        /// <summary>
        /// Stage 8 pairs an English word with a Bengali one, so this caption and RowToBengali name
        /// the languages outright. Those names stay the same whichever language the caption is
        /// shown in.
        /// </summary>
        public static readonly Line TapEnglish = new("Tap an English word on a rock", "পাথরের ওপর একটা ইংরেজি শব্দে চাপ দাও", spoken: true);
        public static readonly Line RowToBengali = new("Row to its Bengali word and tap it", "তার বাংলা শব্দের কাছে গিয়ে চাপ দাও", spoken: true);
        public static readonly Line PairGreen = new("A right pair turns green", "ঠিক জোড়া সবুজ হয়ে যায়", spoken: true);
        public static readonly Line RowToLanding = new("Row to the landing to reach the castle", "ঘাটে গিয়ে দুর্গে পৌঁছাও", spoken: true);
        public static readonly Line FruitParts = new("Walk to the fruits with the parts of the word", "শব্দের অংশ লেখা ফলের কাছে যাও", spoken: true);
        public static readonly Line FruitSlot = new("Each fruit you pick fills a slot", "প্রতিটা ফল তুললে একটা ঘর ভরে", spoken: true);
        /// <summary>
        /// Picking and ordering are separate steps: fruits fill the slots as they are picked, and
        /// the order of the word is given only here, by tapping the slots at the basket.
        /// </summary>
        public static readonly Line SlotOrder = new("At the basket, tap the slots in word order", "ঝুড়ির কাছে শব্দের ক্রমে ঘরগুলোতে চাপ দাও", spoken: true);
        public static readonly Line BuildWords = new("Build every word, then take the key", "সব শব্দ বানাও, তারপর চাবিটা নাও", spoken: true);
        public static readonly Line PickClue = new("Pick a clue word", "একটা সূত্রের শব্দ বেছে নাও", spoken: true);
        public static readonly Line TouchStart = new("Touch the tile where the word starts", "শব্দটা যে ঘরে শুরু, সেখানে ছোঁও", spoken: true);
        /// <summary>
        /// Continues TouchStart as one gesture: the finger goes down on the first tile and stays
        /// down while the word lights up. The two captions must remain next to each other in stage
        /// 10's list.
        /// </summary>
        public static readonly Line KeepFinger = new("Keep your finger down: the word lights up", "আঙুল চেপে রাখো, শব্দটা জ্বলে ওঠে", spoken: true);
        public static readonly Line FindHidden = new("Find all the hidden words", "লুকানো সব শব্দ খুঁজে বের করো", spoken: true);

        /// <summary>The caption of each page of stage <paramref name="stage"/>'s tutorial, in page order (empty for a stage without one).</summary>
        public static IReadOnlyList<Line> Steps(int stage) => stage switch
        {
            1 => [Move, ListenToClue, SoundsTheSame, PressTick, TakeTheKey],
            2 => [Move, StoneMissing, MissingPart, CrossBridge, TakeTheKey],
            3 => [Move, ReadClue, RightPart, PressTick, TenOpenCastle],
            4 => [RightDoor, PressOpen, WrongDoor, PickGems, TakeTheKey],
            5 => [FishingSpot, TapFish, HookCatches, CatchAll],
            6 => [Swim, SwimUpDown, SwimIntoBubble, PressTick, WatchAir, TakeTheKey],
            7 => [NearBird, Throw, ListenToWord, IntoEgg, TakeTheKey],
            8 => [RowBoat, TapEnglish, RowToBengali, PairGreen, RowToLanding],
            9 => [FruitParts, FruitSlot, SlotOrder, BuildWords],
            10 => [PickClue, TouchStart, KeepFinger, FindHidden],
            _ => [],
        };
    }
}
