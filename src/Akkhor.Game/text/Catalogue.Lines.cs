/*
 * Pairs English texts with their Bengali counterparts as static readonly Line values, grouped in
 * nested classes by screen or topic, so that other code can name a text such as
 * Catalogue.Home.Quit instead of carrying both wordings. The English comes first, the Bengali
 * second, and named flags then mark a line as child, spoken or bound to one language. Where a
 * handler already holds the English message, the line takes it from there and only the Bengali is
 * written here. Placeholders such as {0} stand in both languages and are left for the user of the
 * line to fill. Gate.Number is the one lookup, from a digit to its word.
 */
using Akkhor.Game.Lessons;
using Akkhor.Game.Menus;
using Akkhor.Game.Net;

namespace Akkhor.Game.Localization;

// The texts of the menus, the accounts, the readers and the lessons. English is the game's own
// wording and stays as it is; Bengali is written for a child of four to seven (short words, the
// familiar "তুমি") and, where only a grown-up reads, in the polite form.
public static partial class Catalogue
{
    public static class Languages
    {
        public static readonly Line Title = new("Language", "ভাষা", child: true);
        /// <summary>
        /// The same text stands on both sides, so this name reads the same whichever language is
        /// chosen, and a player can find the way back from a language they cannot read.
        /// fixedLanguage records which language the text is in. EnglishName follows the same rule,
        /// so neither name should be translated.
        /// </summary>
        public static readonly Line BengaliName = new("বাংলা", "বাংলা", child: true, fixedLanguage: Language.Bengali);
        public static readonly Line EnglishName = new("English", "English", child: true, fixedLanguage: Language.English);
    }

    /// <summary>
    /// Short labels that belong to no single screen. The child flag is set throughout, in keeping
    /// with the familiar verb forms (খেলো, বন্ধ করো), so a label addressed to a grown-up needs its
    /// own line in another class.
    /// </summary>
    public static class Common
    {
        public static readonly Line Ok = new("OK", "ঠিক আছে", child: true);
        /// <summary>
        /// The placeholder is the whole text in both languages, so a bare number can be handled as
        /// a Line like any other label.
        /// </summary>
        public static readonly Line Number = new("{0}", "{0}", child: true);
        public static readonly Line Yes = new("Yes", "হ্যাঁ", child: true);
        public static readonly Line No = new("No", "না", child: true);
        public static readonly Line Back = new("Back", "ফিরে যাও", child: true);
        public static readonly Line Close = new("Close", "বন্ধ করো", child: true);
        public static readonly Line Next = new("Next", "পরের", child: true);
        public static readonly Line Again = new("Again", "আবার", child: true);
        public static readonly Line TryAgain = new("Try again", "আবার চেষ্টা করো", child: true);
        public static readonly Line Loading = new("Loading...", "একটু দাঁড়াও...", child: true);
        public static readonly Line Score = new("Score", "নম্বর", child: true);
        /// <summary>
        /// The Bengali spells out the word for experience where the English has two letters, so a
        /// control showing this label needs room for the longer text.
        /// </summary>
        public static readonly Line Xp = new("XP", "অভিজ্ঞতা", child: true);
        public static readonly Line Play = new("Play", "খেলো", child: true);
        /// <summary>
        /// Catalogue.Common.Home is this button label, while Catalogue.Home is the class of texts
        /// below. The Bengali is a request to go back home, not the noun.
        /// </summary>
        public static readonly Line Home = new("Home", "ঘরে ফেরো", child: true);
        public static readonly Line Paused = new("Paused", "একটু থামো", child: true);
        public static readonly Line Music = new("Music", "গান", child: true);
        public static readonly Line Sounds = new("Sounds", "শব্দ", child: true);
    }

    /// <summary>
    /// Both readers meet here: lines with child set speak to the player in the familiar form, the
    /// others to a grown-up. Check the flag before rewording, because the verb form has to agree
    /// with it.
    /// </summary>
    public static class Home
    {
        /// <summary>
        /// The English is read from LoadingArt, so the title here cannot drift from the one held
        /// there. A new title needs only the Bengali edited in this place. MakerName works the same
        /// way.
        /// </summary>
        public static readonly Line GameTitle = new(Scenes.LoadingArt.GameTitle, "অক্ষর", child: true);
        public static readonly Line MakerName = new(Scenes.LoadingArt.MakerName, "অক্ষর স্টুডিও");
        public static readonly Line LogIn = new("Log in", "লগ ইন");
        public static readonly Line NewFamily = new("New family", "নতুন পরিবার");
        /// <summary>
        /// Both languages break the line after the first sentence, which keeps the two steps
        /// (family account first, then each child) on separate lines. Keep the break in the same
        /// place when rewording.
        /// </summary>
        public static readonly Line Info = new("Akkhor teaches the Bengali letters with games.\nA grown-up makes a family account first, then adds each child.",
            "অক্ষর খেলার মধ্য দিয়ে বাংলা বর্ণ শেখায়।\nপ্রথমে একজন বড় মানুষ পরিবারের অ্যাকাউন্ট খোলেন, তারপর প্রত্যেক শিশুকে যোগ করেন।");
        public static readonly Line Terms = new("Terms", "শর্তাবলি");
        public static readonly Line Privacy = new("Privacy", "গোপনীয়তা");
        public static readonly Line Sound = new("Sound", "শব্দ", child: true);
        /// <summary>
        /// Asks the child, hence the familiar থামাবে. LogOutQuestion just below asks a grown-up and
        /// therefore uses the polite করবেন.
        /// </summary>
        public static readonly Line Quit = new("Stop playing for now?", "এখন খেলা থামাবে?", child: true);
        public static readonly Line LogOutQuestion = new("Log out of this device?", "এই যন্ত্র থেকে লগ আউট করবেন?");
        public static readonly Line CheckingForUpdates = new("Checking for updates...", "নতুন সংস্করণ খোঁজা হচ্ছে...");
        /// <summary>
        /// Reads together with Update and Later as a notice and its two answers. None of the three
        /// sets child, so the decision is worded for a grown-up.
        /// </summary>
        public static readonly Line NewVersion = new("A new version of Akkhor is ready.", "অক্ষরের নতুন সংস্করণ এসেছে।");
        public static readonly Line Update = new("Update", "হালনাগাদ");
        public static readonly Line Later = new("Later", "পরে");
    }

    public static class Character
    {
        public static readonly Line Title = new("Who is playing?", "কে খেলবে?", child: true);
        public static readonly Line YourName = new("Your name", "তোমার নাম", child: true);
        public static readonly Line LogOut = new("Log out", "লগ আউট");
        /// <summary>
        /// Explains that the score is a sum over the games, not the result of the last one. The
        /// Bengali says this as "the points of all your games" and does not mention stars.
        /// </summary>
        public static readonly Line ScoreNote = new("All your stars' points together", "তোমার সব খেলার নম্বর একসাথে", child: true);
    }

    /// <summary>
    /// The Bengali keeps two words apart: a level is স্তর, a stage is খেলা (a game). LevelLocked
    /// and StageLocked differ in little else, so mixing the words would send the child to the wrong
    /// list.
    /// </summary>
    public static class Levels
    {
        public static readonly Line ChooseLevel = new("Choose a level", "একটা স্তর বেছে নাও", child: true);
        public static readonly Line LevelLocked = new("Finish the levels before this one to open it.", "এটা খুলতে আগের স্তরগুলো শেষ করো।", child: true);
        public static readonly Line ChooseStage = new("Choose a stage", "একটা খেলা বেছে নাও", child: true);
        public static readonly Line Letters = new("Letters", "বর্ণ", child: true);
        public static readonly Line Welcome = new("Welcome!", "স্বাগতম!", child: true);
        public static readonly Line Soon = new("Soon", "শিগগির", child: true);
        public static readonly Line GettingReady = new("Getting the stages ready...", "খেলা তৈরি হচ্ছে...", child: true);
        /// <summary>
        /// The English comes from the stage selection handler, while the Bengali is written here
        /// and tells the child to check the connection and try again. If the handler's message
        /// changes its advice, this translation has to be revised by hand.
        /// </summary>
        public static readonly Line NoConnection = new(StageSelectionHandler.NoConnectionMessage, "ইন্টারনেট নেই।\nসংযোগ দেখে আবার চেষ্টা করো।", child: true);
        public static readonly Line StageLocked = new("Finish the stage before this one to open it.", "এটা খুলতে আগের খেলাটা শেষ করো।", child: true);
        public static readonly Line BonusGames = new("Bonus games", "বোনাস খেলা", child: true);
    }

    public static class Shelves
    {
        public static readonly Line Playbooks = new("Playbooks", "খেলার বই", child: true);
        /// <summary>
        /// Takes the playbook's number: with 2 the English reads "Playbook 2". Both languages put
        /// the number last.
        /// </summary>
        public static readonly Line PlaybookName = new("Playbook {0}", "খেলার বই {0}", child: true);
        public static readonly Line PictureBooks = new("Picture books", "ছবির বই", child: true);
        public static readonly Line MoreBooks = new("More books", "আরও বই");
        /// <summary>
        /// Names levels, not stages, as the condition, so the Bengali uses স্তর just as LevelLocked
        /// does.
        /// </summary>
        public static readonly Line BookLocked = new("Finish more levels to open this book.", "এই বই খুলতে আরও স্তর শেষ করো।", child: true);
    }

    public static class Board
    {
        public static readonly Line BestScores = new("Best scores", "সেরা নম্বর", child: true);
        public static readonly Line MostXp = new("Most XP", "সবচেয়ে বেশি অভিজ্ঞতা", child: true);
        /// <summary>
        /// Differs from Levels.NoConnection on purpose of wording: this one says to come back
        /// later, that one to check the connection and retry. They are separate lines, so changing
        /// one leaves the other as it is.
        /// </summary>
        public static readonly Line NoConnection = new("No connection.\nPlease try again later.", "ইন্টারনেট নেই।\nপরে আবার চেষ্টা করো।", child: true);
        public static readonly Line LogInFirst = new("Log in to see who has the most stars.", "কে সবচেয়ে বেশি তারা পেল, দেখতে লগ ইন করো।", child: true);
    }

    /// <summary>
    /// Covers logging in, registering a family, managing children and changing passwords. The
    /// polite forms (করুন, বেছে নিন) address the grown-up who fills in these forms; the few lines
    /// with child set are the exceptions.
    /// </summary>
    public static class Accounts
    {
        /// <summary>
        /// Child and GrownUp are the two answers to this question. The answer decides which name is
        /// asked for: a child has a user name, a grown-up an e-mail address, as the two mismatch
        /// messages below show.
        /// </summary>
        public static readonly Line WhoLogsIn = new("Who is logging in?", "কে লগ ইন করছেন?");
        public static readonly Line Child = new("Child", "শিশু");
        public static readonly Line GrownUp = new("Grown-up", "অভিভাবক");
        public static readonly Line UserName = new("User name", "ব্যবহারকারীর নাম");
        public static readonly Line Email = new("E-mail", "ই-মেইল");
        public static readonly Line Password = new("Password", "পাসওয়ার্ড");
        public static readonly Line PasswordAgain = new("Password again", "আবার পাসওয়ার্ড");
        public static readonly Line Go = new("Go", "চলো");
        public static readonly Line SelectValidType = new(LoginHandler.SelectTypeMessage, "কে লগ ইন করছেন, বেছে নিন");
        /// <summary>
        /// The minimum of six characters is written into the Bengali as a digit, and SixCharacters
        /// below spells it as a word. Neither is computed, so a change of the minimum length means
        /// editing both sentences.
        /// </summary>
        public static readonly Line ShortPassword = new(LoginHandler.ShortPasswordMessage, "পাসওয়ার্ডে অন্তত ৬টি অক্ষর লাগবে");
        /// <summary>
        /// Starts with a line break and a space in both languages, so that when it is added to the
        /// end of another message it begins a line of its own. Trimming the text would run the two
        /// together.
        /// </summary>
        public static readonly Line LoginTryAgain = new("\n Try again", "\n আবার চেষ্টা করুন");
        /// <summary>
        /// Speaks of the user name, whereas GuardianMismatch speaks of the e-mail address. Choose
        /// by the kind of account, or the message will point at a field the person did not fill in.
        /// </summary>
        public static readonly Line StudentMismatch = new("Username and password do not match.\n Please Try again", "নাম আর পাসওয়ার্ড মিলছে না।\n আবার চেষ্টা করুন");
        public static readonly Line GuardianMismatch = new("Email and password do not match.\n Please Try again", "ই-মেইল আর পাসওয়ার্ড মিলছে না।\n আবার চেষ্টা করুন");
        public static readonly Line LoginAgain = new("Please Login Again", "আবার লগ ইন করুন");

        public static readonly Line NewFamilyTitle = new("New family account", "নতুন পরিবারের অ্যাকাউন্ট");
        public static readonly Line GrownUpName = new("Grown-up's name", "অভিভাবকের নাম");
        public static readonly Line DateOfBirth = new("Date of birth", "জন্মতারিখ");
        public static readonly Line Phone = new("Phone", "ফোন");
        public static readonly Line AgreeTerms = new("I agree to the terms", "আমি শর্তাবলিতে রাজি");
        public static readonly Line ReadTerms = new("Read the terms", "শর্তাবলি পড়ুন");
        public static readonly Line MakeAccount = new("Make account", "অ্যাকাউন্ট খুলুন");
        public static readonly Line SelectGender = new("Select Gender", "লিঙ্গ বেছে নিন");
        public static readonly Line SelectCountry = new("Select Country", "দেশ বেছে নিন");
        public static readonly Line SelectCity = new("Select City", "শহর বেছে নিন");
        /// <summary>
        /// This line and the three registration messages after the button and selection texts take
        /// their English from GuardianRegistrationHandler, so a rewording there arrives here by
        /// itself. The Bengali does not follow and must be checked each time.
        /// </summary>
        public static readonly Line EmptyFields = new(GuardianRegistrationHandler.EmptyFieldsMessage, "সবগুলো ঘর পূরণ করুন");
        public static readonly Line PasswordsDiffer = new(GuardianRegistrationHandler.MismatchMessage, "দুটি পাসওয়ার্ড মেলেনি");
        public static readonly Line RegistrationAgain = new(GuardianRegistrationHandler.RetryMessage, "আবার নিবন্ধন করুন");
        public static readonly Line AcceptTerms = new(GuardianRegistrationHandler.TermsMessage, "শর্তাবলিতে রাজি হতে হবে");

        public static readonly Line Family = new("Family", "পরিবার");
        public static readonly Line AddChild = new("Add a child", "শিশু যোগ করুন");
        public static readonly Line MyChildren = new("My children", "আমার শিশুরা");
        /// <summary>
        /// Stands among the grown-up's texts but speaks to the child who is about to play, hence
        /// the familiar খেলো and the child flag. ChildLogsIn, next to it, talks about the child
        /// instead and stays unflagged.
        /// </summary>
        public static readonly Line PlayHere = new("Play here", "এখানে খেলো", child: true);
        public static readonly Line ChildLogsIn = new("Child logs in", "শিশু লগ ইন করবে");
        public static readonly Line ChildName = new("Child's name", "শিশুর নাম");
        /// <summary>
        /// The sample in brackets shows the expected order, year, month, day, with two digits for
        /// month and day. The Bengali repeats it in the same Western digits, so both languages ask
        /// for the same input.
        /// </summary>
        public static readonly Line ChildDateOfBirth = new("Date of birth (2018-05-01)", "জন্মতারিখ (2018-05-01)");
        public static readonly Line BoyOrGirl = new("Boy or girl?", "ছেলে না মেয়ে?");
        public static readonly Line Boy = new("Boy", "ছেলে", child: true);
        public static readonly Line Girl = new("Girl", "মেয়ে", child: true);
        public static readonly Line Add = new("Add", "যোগ করুন");
        public static readonly Line ChildAdded = new("The child can now log in!", "শিশু এখন লগ ইন করতে পারবে!");
        public static readonly Line DidNotWork = new("That did not work.\nPlease try again.", "হলো না।\nআবার চেষ্টা করুন।");
        /// <summary>
        /// Two steps in one message: nothing has been added yet, so add a child first. NoneSelected
        /// covers the other case, where the list has children but none is picked.
        /// </summary>
        public static readonly Line NoStudents = new(StudentDetailsHandler.NoStudentsMessage, "কোনো শিশু যোগ করা হয়নি।\n আগে একজন শিশু যোগ করুন।");
        public static readonly Line NoneSelected = new(StudentDetailsHandler.NoneSelectedMessage, "কোনো শিশু বাছা হয়নি।\n ওপরের তালিকা থেকে একজনকে বেছে নিন।");
        public static readonly Line NewPassword = new("New password", "নতুন পাসওয়ার্ড");
        public static readonly Line NewPasswordAgain = new("New password again", "আবার নতুন পাসওয়ার্ড");
        public static readonly Line ChangePassword = new("Change password", "পাসওয়ার্ড বদলান");
        public static readonly Line BlankFields = new(GameProfileHandler.BlankMessage, "কোনো ঘর খালি রাখবেন না!");
        public static readonly Line SixCharacters = new(GameProfileHandler.ShortMessage, "পাসওয়ার্ডে অন্তত ছয়টি অক্ষর লাগবে");
        /// <summary>
        /// Shares its subject with PasswordsDiffer but takes its English from GameProfileHandler,
        /// not from the registration handler, so the two can be worded differently.
        /// </summary>
        public static readonly Line PasswordsDidNotMatch = new(GameProfileHandler.MismatchMessage, "পাসওয়ার্ড মেলেনি!");
        public static readonly Line SomethingWrong = new(GameProfileHandler.FailedMessage, "কিছু একটা ভুল হয়েছে, আবার চেষ্টা করুন!");
    }

    /// <summary>
    /// Texts of a multiplication question for grown-ups. The digits have their own word lines, so
    /// the question can be written out in words and has to be read before it can be solved.
    /// </summary>
    public static class Gate
    {
        /// <summary>
        /// Takes the two factors in order. Filled with the English words for 3 and 4 it reads "what
        /// is three times four?", and the Bengali keeps the same order around গুণ. Both words
        /// should come from the language of the sentence.
        /// </summary>
        public static readonly Line Question = new("Grown-ups only:\nwhat is {0} times {1}?", "শুধু বড়দের জন্য:\n{0} গুণ {1} কত?");
        public static readonly Line Zero = new("zero", "শূন্য");
        public static readonly Line One = new("one", "এক");
        public static readonly Line Two = new("two", "দুই");
        public static readonly Line Three = new("three", "তিন");
        public static readonly Line Four = new("four", "চার");
        public static readonly Line Five = new("five", "পাঁচ");
        public static readonly Line Six = new("six", "ছয়");
        public static readonly Line Seven = new("seven", "সাত");
        public static readonly Line Eight = new("eight", "আট");
        public static readonly Line Nine = new("nine", "নয়");

        /// <summary>
        /// Gives the word line for one digit: 7 gives Seven. The last arm takes 9 and also every
        /// value outside 0 to 8, so -1 or 12 would read as nine. Callers must keep n between 0 and
        /// 9 for the word to match the number.
        /// </summary>
        public static Line Number(int n) => n switch
        {
            0 => Zero, 1 => One, 2 => Two, 3 => Three, 4 => Four, 5 => Five, 6 => Six, 7 => Seven, 8 => Eight, _ => Nine,
        };
    }

    public static class Reader
    {
        public static readonly Line Opening = new("Opening the book...", "বই খুলছে...", child: true);
        /// <summary>
        /// The English is BookReader's own message; the Bengali tells the child that the book would
        /// not open and to try again later.
        /// </summary>
        public static readonly Line Missing = new(BookReader.Missing, "বইটা খোলা গেল না।\nপরে আবার চেষ্টা করো।", child: true);
        /// <summary>
        /// Current page first, page count second: 3 and 12 give "3 / 12". The pattern is the same
        /// in both languages because it holds no words.
        /// </summary>
        public static readonly Line Page = new("{0} / {1}", "{0} / {1}", child: true);
    }

    /// <summary>
    /// Lines here set either spoken or child, not both. Moving a line from one flag to the other is
    /// therefore a change to how it is presented, not just to its wording.
    /// </summary>
    public static class Lesson
    {
        public static readonly Line WriteTheLetter = new("Write the letter with your finger", "আঙুল দিয়ে বর্ণটা লেখো", spoken: true);
        public static readonly Line Check = new("Check", "দেখো তো", child: true);
        public static readonly Line Checking = new("Checking...", "দেখছি...", child: true);
        /// <summary>
        /// Of the three grades Excellent, Good and Satisfactory, this is the one marked spoken; the
        /// other two carry only the child flag.
        /// </summary>
        public static readonly Line Excellent = new("Excellent!", "দারুণ!", spoken: true);
        public static readonly Line Good = new("Good!", "ভালো!", child: true);
        public static readonly Line Satisfactory = new("Satisfactory!", "চলবে!", child: true);
        public static readonly Line WellDone = new("Well done!", "খুব ভালো!", spoken: true);
        /// <summary>
        /// The general retry line, marked spoken. The three longer retries below are not, and their
        /// Bengali opens with "write again" (আবার লেখো) instead of "try again", since they concern
        /// the written letter.
        /// </summary>
        public static readonly Line TryAgain = new("Try again!", "আবার চেষ্টা করো!", spoken: true);
        // The retry beside the board after a try that did not pass: the lit cells are what is missing, the star is where to start.
        public static readonly Line RetryWriteLitPart = new("Try again!\nWrite the lit part too.", "আবার লেখো!\nআলো জ্বলা অংশটাও লেখো।", child: true);
        /// <summary>
        /// For a try where only the starting point needs a hint; the lit part is not mentioned, so
        /// the child is not sent looking for missing cells.
        /// </summary>
        public static readonly Line RetryStartAtStar = new("Try again!\nStart at the star.", "আবার লেখো!\nতারা থেকে শুরু করো।", child: true);
        /// <summary>
        /// Carries both hints, lit part first and star second. It is a full text of its own, not
        /// joined from the two lines above, so a change to either hint has to be made here as well.
        /// </summary>
        public static readonly Line RetryLitPartFromStar = new("Try again!\nWrite the lit part too.\nStart at the star.",
            "আবার লেখো!\nআলো জ্বলা অংশটাও লেখো।\nতারা থেকে শুরু করো।", child: true);
        public static readonly Line YouLearned = new("You learned", "তুমি শিখলে", spoken: true);
        public static readonly Line VowelSign = new("Look: this vowel sign changes its shape here!", "দেখো: এখানে কারচিহ্নটা অন্য রকম দেখায়!", spoken: true);
        public static readonly Line NetworkError = new(LessonNetworkError.Message, "ইন্টারনেট দেখে আবার চেষ্টা করো।", child: true);
        /// <summary>
        /// Gives two steps, check the internet and then go back to the lesson list, because the
        /// child cannot continue from a video that did not start.
        /// </summary>
        public static readonly Line VideoFailed = new(VideoHandler.StartFailedMessage, "ভিডিও চলছে না। ইন্টারনেট দেখো, তারপর পাঠের তালিকায় ফিরে যাও।", child: true);
        public static readonly Line LessonTitle = new("Lesson {0}", "পাঠ {0}", child: true);
        /// <summary>
        /// The Bengali calls this simply a video and leaves out "part", so with 2 it reads as
        /// "video 2". Whiteboard likewise becomes the word for writing.
        /// </summary>
        public static readonly Line TutorialPart = new("Tutorial Part {0}", "ভিডিও {0}", child: true);
        public static readonly Line Whiteboard = new("Whiteboard {0}", "লেখা {0}", child: true);
    }
}
