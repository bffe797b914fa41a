using Engine;

namespace Game.Content;

/// <summary>
/// The pictures that resource paths without an art file get: a path whose words name a thing below shows that
/// thing's colour emoji, drawn at the size the scene gives; colour words in the path tint it. Looking up a path tries
/// the words from the last one back (the file name is the most specific), each word pair before the single word,
/// each word also without a plural "s" or "es".
/// To give a new prop its picture, add one row: the word in lower case, singular, and its emoji (one glyph, no
/// joined sequences). Two-word names ("nail polish") are written with a space and match "NailPolish", "nail_polish"
/// and "nailpolish" alike.
/// </summary>
public static class Pictographs
{
    public static readonly Dictionary<string, string> Table = new(StringComparer.Ordinal)
    {
        // Kitchen tools and machines
        { "bowl", "🥣" },
        { "spoon", "🥄" },
        { "whisk", "🥄" },
        { "stir", "🥄" },
        { "knife", "🔪" },
        { "cut tool", "🔪" },
        { "cutter", "🔪" },
        { "star cutter", "⭐" },
        { "scissors", "✂" },
        { "scissor", "✂" },
        { "stove", "🔥" },
        { "fire", "🔥" },
        { "oven", "🔥" },
        { "ice box", "🧊" },
        { "fridge", "🧊" },
        { "freezer", "🧊" },
        { "ice", "🧊" },
        { "clock", "⏰" },
        { "timer", "⏲" },
        { "switch", "🔘" },
        { "plate", "🍽" },
        { "tray", "🍽" },
        { "glass", "🥛" },
        { "sink", "🚰" },
        { "water", "💧" },
        { "drop", "💧" },
        { "sponge", "🧽" },
        { "foam", "🫧" },
        { "bubble", "🫧" },
        { "soap", "🧼" },
        { "shower", "🚿" },
        { "tweezers", "🥢" },
        { "tweezer", "🥢" },
        { "glove", "🧤" },
        { "box", "📦" },
        { "hammer", "🔨" },
        { "candle", "🕯" },
        { "hatch", "🚪" },
        { "mixer", "🥄" },
        { "cotton", "☁" },
        { "mat", "🟪" },
        // Food and sweets
        { "milk", "🥛" },
        { "egg", "🥚" },
        { "butter", "🧈" },
        { "cake", "🍰" },
        { "cupcake", "🧁" },
        { "biscuit", "🍪" },
        { "cookie", "🍪" },
        { "candy", "🍬" },
        { "lollipop", "🍭" },
        { "sweet", "🍬" },
        { "chocolate", "🍫" },
        { "cocoa", "☕" },
        { "coco", "☕" },
        { "salt", "🧂" },
        { "honey", "🍯" },
        { "flour", "🌾" },
        { "flour heap", "🌾" },
        { "donut", "🍩" },
        { "jelly", "🍮" },
        { "strawberry", "🍓" },
        { "blueberry", "🫐" },
        { "cherry", "🍒" },
        { "fruit", "🍇" },
        { "grape", "🍇" },
        { "apple", "🍎" },
        { "banana", "🍌" },
        { "lemon", "🍋" },
        { "peach", "🍑" },
        { "kiwi", "🥝" },
        { "watermelon", "🍉" },
        { "salad", "🥗" },
        { "lettuce", "🥬" },
        { "green leaf", "🥬" },
        { "greens", "🥬" },
        { "cabbage", "🥬" },
        { "cucumber", "🥒" },
        { "tomato", "🍅" },
        { "carrot", "🥕" },
        { "corn", "🌽" },
        { "potato", "🥔" },
        { "onion", "🧅" },
        { "pepper", "🫑" },
        { "meat", "🥩" },
        { "sausage", "🌭" },
        { "shrimp", "🍤" },
        { "sauce", "🥫" },
        { "ketchup", "🥫" },
        { "chip", "🍟" },
        { "fries", "🍟" },
        { "bread", "🍞" },
        { "cheese", "🧀" },
        { "juice", "🧃" },
        { "ice cream", "🍨" },
        { "pie", "🥧" },
        { "pudding", "🍮" },
        { "vanilla", "🍦" },
        { "oil", "🫒" },
        // Make-up and beauty
        { "mirror", "🪞" },
        { "lipstick", "💄" },
        { "lip", "💋" },
        { "palette", "🎨" },
        { "brush", "🖌" },
        { "pen", "🖍" },
        { "pencil", "🖍" },
        { "crayon", "🖍" },
        { "eraser", "🧽" },
        { "nail polish", "💅" },
        { "nail", "💅" },
        { "enamel", "💅" },
        { "polish", "💅" },
        { "rouge", "😊" },
        { "eyelash", "👁" },
        { "lash", "👁" },
        { "eye", "👁" },
        { "comb", "🪮" },
        { "perfume", "🌸" },
        { "pearl", "🦪" },
        { "shell", "🐚" },
        { "gem", "💎" },
        { "diamond", "💎" },
        { "jewel", "💎" },
        { "ring", "💍" },
        { "crown", "👑" },
        { "bow", "🎀" },
        { "ribbon", "🎀" },
        { "flower", "🌸" },
        { "glitter", "✨" },
        { "powder", "✨" },
        // Decorations, rewards and effects
        { "star", "⭐" },
        { "sparkle", "✨" },
        { "shiny", "✨" },
        { "twinkle", "✨" },
        { "bling", "✨" },
        { "magic", "✨" },
        { "heart", "💖" },
        { "sticker", "🌟" },
        { "award", "🏆" },
        { "prize", "🎁" },
        { "gift", "🎁" },
        { "balloon", "🎈" },
        { "confetti", "🎉" },
        { "party", "🎉" },
        { "cloud", "☁" },
        { "sun", "🌞" },
        { "moon", "🌙" },
        { "puzzle", "🧩" },
        { "picture", "🖼" },
        { "photo", "🖼" },
        { "frame", "🖼" },
        { "camera", "📷" },
        { "trash", "🗑" },
        { "magnifier", "🔍" },
        { "bulb", "💡" },
        // Hands and hints
        { "hand", "👆" },
        { "finger", "👆" },
        { "tap", "👆" },
        // Salad kitchen
        { "olive", "🫒" },
        { "avocado", "🥑" },
        { "ham", "🍖" },
        { "steak", "🥩" },
        { "olive oil", "🫗" },
        { "shaker", "🧂" },
        { "steam", "♨" },
        { "decoration", "🌀" },
        // Animals and faces
        { "face", "😊" },
        { "smile", "😊" },
        { "girl", "👧" },
        { "baker face", "👧" },
        { "dress", "👗" },
        { "princess", "👸" },
        { "cat", "🐱" },
        { "dog", "🐶" },
        { "bunny", "🐰" },
        { "rabbit", "🐰" },
        { "bear", "🧸" },
        { "unicorn", "🦄" },
        { "bird", "🐦" },
        { "fish", "🐠" },
        { "chick", "🐥" },
        { "butterfly", "🦋" },
        // Controls
        { "play", "▶" },
        { "home", "🏠" },
        { "map", "🗺" },
        { "sound on", "🔊" },
        { "sound", "🔊" },
        { "music", "🎵" },
        { "sound off", "🔇" },
        { "mute", "🔇" },
        { "reset", "🔄" },
        { "again", "🔄" },
        { "rate", "⭐" },
        { "rate us", "⭐" },
        { "rateus", "⭐" },
        { "privacy", "🔒" },
        { "lock", "🔒" },
        { "more", "🎮" },
        { "close", "✖" },
        { "quit", "🚪" },
        { "exit", "🚪" },
        { "next", "➡" },
        { "back", "⬅" },
        { "before", "⬅" },
        { "previous", "⬅" },
        { "skip", "⏩" },
        { "yes", "✔" },
        { "ok", "✔" },
        { "done", "✔" },
        { "no", "✖" },
        { "cross", "✖" },
        { "not now", "💤" },
        { "later", "💤" },
        { "save", "📥" },
        { "download", "📥" },
        { "share", "📤" },
        { "email", "✉" },
        { "mail", "✉" },
        { "facebook", "👍" },
        { "twitter", "🐦" },
        { "instagram", "📸" },
        { "eat", "😋" },
        { "drink", "🥤" },
        { "ads", "🎬" },
        { "loading", "⏳" },
        { "phone", "📱" },
        { "tilt", "📱" },
        { "wheel", "🎡" },
        { "light", "✨" },
        { "studio", "🍭" },
        { "video", "🎬" },
        { "film strip", "🎞" },
        { "gamepad", "🎮" },
        // Level 3's kitchen
        { "kettle", "🫖" },
        { "snow", "❄" },
        { "frost", "❄" },
        { "jug", "🫗" },
        { "dye", "🧪" },
    };

    /// <summary>
    /// Things no emoji shows as they are (a rolling pin, a jar of cocoa, an unlit match): the word and the name of the
    /// drawing the art code makes of it. Looked up like <see cref="Table"/>, before it.
    /// </summary>
    public static readonly Dictionary<string, string> Drawings = new(StringComparer.Ordinal)
    {
        // Kitchen tools
        { "bag", "bag" },
        { "jar", "jar" },
        { "rolling pin", "rolling pin" },
        { "roll", "rolling pin" },
        { "roll stick", "rolling pin" },
        { "roller", "roller" },
        { "stick", "stick" },
        { "bottle", "bottle" },
        { "spray", "spray bottle" },
        { "spray bottle", "spray bottle" },
        { "pan", "pan" },
        { "pot", "pot" },
        { "mould", "mould" },
        { "mold", "mould" },
        { "board", "board" },
        { "knob", "knob" },
        { "faucet", "faucet" },
        { "match", "match" },
        { "matchbox", "matchbox" },
        { "box match", "matchbox" },
        { "oven hatch", "oven door" },
        { "oven door", "oven door" },
        { "freezer hatch", "oven door" },
        { "grater", "grater" },
        { "cup", "cup" },
        { "cup glass", "cup" },
        { "cream bag", "piping bag" },
        { "piping bag", "piping bag" },
        // Food and make-up
        { "cream", "cream" },
        { "gel", "goo" },
        { "compact", "compact" },
        { "blush", "powder pan" },
        { "blush powder", "powder pan" },
        { "cheek", "powder pan" },
        { "shadow pan", "powder pan" },
        { "glitter brush", "glitter brush" },
        { "rainbow", "rainbow" },
        { "brush glitter", "glitter brush" },
        { "dough", "dough" },
        { "paste", "dough" },
        { "dough rainbow", "dough" },
        { "sugar", "heap" },
        { "suger", "heap" },
        { "heap", "heap" },
        { "jar sugar", "jar" },
        { "sugar sheet", "sheet" },
        { "sugar powder", "grains" },
        { "sprinkle", "grains" },
        { "brush head", "brush head" },
        { "head glitter", "brush head" },
        { "brush handle", "brush handle" },
        { "brush outline", "brush outline" },
        { "eye shadow", "eye shadow" },
        { "mud", "mud" },
        { "shadow", "eye shadow" },
        // The baking corner
        { "brown cream", "chocolate cream" },
        { "chocolate cream", "chocolate cream" },
        { "cake stand", "cake stand" },
        { "baking pan", "baking tray" },
        { "baking tray", "baking tray" },
        { "door pull", "door handle" },
        { "door handle", "door handle" },
        { "open flap", "open door" },
        // Syrup poured into a pot or a mould is a glossy pool, not a honey pot.
        { "syrup", "syrup pool" },
        { "wooden stamp", "stamp" },
        { "stamp", "stamp" },
        { "gold ball", "glitter ball" },
        { "ball", "ball" },
        // A ball of dough is still dough.
        { "dough ball", "dough" },
        // The make-up stick a ball is set into; an eye emoji would show an eye to drag.
        { "eyelash handle", "make-up stick" },
        { "glitter ball", "glitter ball" },
    };

    /// <summary>Colour words that tint a path's picture.</summary>
    public static readonly Dictionary<string, Color32> Colours = new(StringComparer.Ordinal)
    {
        { "red", new Color32(235, 60, 70, 255) },
        { "pink", new Color32(255, 120, 185, 255) },
        { "rose", new Color32(255, 95, 150, 255) },
        { "orange", new Color32(255, 150, 40, 255) },
        { "yellow", new Color32(255, 215, 50, 255) },
        { "gold", new Color32(240, 190, 40, 255) },
        { "green", new Color32(90, 200, 90, 255) },
        { "mint", new Color32(120, 225, 190, 255) },
        { "blue", new Color32(70, 140, 240, 255) },
        { "purple", new Color32(160, 90, 220, 255) },
        { "violet", new Color32(160, 90, 220, 255) },
        { "brown", new Color32(150, 95, 55, 255) },
        { "white", new Color32(250, 250, 250, 255) },
        { "silver", new Color32(200, 205, 215, 255) },
        { "black", new Color32(60, 55, 65, 255) },
    };

    /// <summary>The colours a number in a file name picks ("lipstick_2"); 0 keeps the picture's own colours.</summary>
    public static readonly Color32[] NumberColours =
    {
        new(255, 120, 185, 255), new(70, 140, 240, 255), new(255, 215, 50, 255), new(90, 200, 90, 255),
        new(160, 90, 220, 255), new(255, 150, 40, 255), new(235, 60, 70, 255), new(120, 225, 190, 255),
    };

    /// <summary>A background's place: its gradient's hues (top, bottom) and the motifs scattered over it.</summary>
    public sealed record Place(float TopHue, float BottomHue, params string[] Motifs);

    /// <summary>Words of background paths → the place they show.</summary>
    public static readonly Dictionary<string, Place> Places = new(StringComparer.Ordinal)
    {
        { "map", new(320, 160, "🍭", "🍬", "🧁", "🍩", "🍦") },
        { "home", new(330, 40, "🧁", "💖", "🍰", "✨", "🍓") },
        { "level", new(35, 20, "🥄", "🧁", "🎀", "🥣", "✨") },
        { "kitchen", new(35, 20, "🥄", "🧁", "🎀", "🥣", "✨") },
        { "story", new(205, 270, "☁", "⭐", "🎈", "✨") },
        { "sky", new(205, 230, "☁", "⭐", "🎈", "✨") },
        { "launch", new(300, 210, "⭐", "✨", "💖") },
        { "loading", new(300, 210, "⭐", "✨", "🧁") },
        { "popup", new(45, 330, "✨", "⭐") },
        { "rate", new(45, 30, "⭐", "✨") },
        { "share", new(190, 210, "✨", "📷") },
    };

    /// <summary>The place of a background path: the last of its words that names one, or null.</summary>
    public static Place? PlaceOf(IReadOnlyList<string> words)
    {
        for (int i = words.Count - 1; i >= 0; i--)
            if (Places.TryGetValue(words[i], out var p)) return p;
        return null;
    }

    /// <summary>The emoji of a path's words, or null when no word has one (or its thing is drawn instead).</summary>
    public static string? For(IReadOnlyList<string> words) => Match(words) is { Drawn: false } m ? m.Picture : null;

    /// <summary>What a path's words show: the row's word, and its emoji or the name of its drawing.</summary>
    public readonly record struct Pictograph(string Word, string Picture, bool Drawn);

    /// <summary>The thing a path's words name (the first found from the last word back), or null.</summary>
    public static Pictograph? Match(IReadOnlyList<string> words)
    {
        for (int i = words.Count - 1; i >= 0; i--)
        {
            if (i > 0 && Find(words[i - 1] + " " + words[i]) is { } pair) return pair;
            if (Find(words[i]) is { } single) return single;
        }
        return null;
    }

    private static Pictograph? Find(string word)
    {
        if (Lookup(Drawings, JoinedDrawings, word) is { } d) return new Pictograph(d.word, d.picture, true);
        if (Lookup(Table, Joined, word) is { } e) return new Pictograph(e.word, e.picture, false);
        return null;
    }

    /// <summary>The tint of a path's picture: its last colour word, else a number in its file name, else none.</summary>
    public static Color32? TintOf(string path)
    {
        var name = Path.GetFileName(path.Replace('\\', '/').TrimEnd('/'));
        var words = PlaceholderArt.Words(name);
        for (int i = words.Count - 1; i >= 0; i--)
            if (Colours.TryGetValue(words[i], out var c)) return c;
        // The last run of digits in the name.
        int end = name.Length;
        while (end > 0 && !char.IsAsciiDigit(name[end - 1])) end--;
        int start = end;
        while (start > 0 && char.IsAsciiDigit(name[start - 1])) start--;
        var digits = name[start..end];
        if (digits.Length == 0 || !int.TryParse(digits, out int n) || n == 0) return null;
        return NumberColours[(n - 1) % NumberColours.Length];
    }

    private static (string word, string picture)? Lookup(Dictionary<string, string> table, Lazy<Dictionary<string, string>> joined, string word)
    {
        if (table.TryGetValue(word, out var e)) return (word, e);
        // "eyeshadow" finds "eye shadow".
        if (joined.Value.TryGetValue(word, out var key)) return (key, table[key]);
        if (word.Length > 3 && word.EndsWith("es", StringComparison.Ordinal) && table.TryGetValue(word[..^2], out e)) return (word[..^2], e);
        if (word.Length > 2 && word.EndsWith('s') && table.TryGetValue(word[..^1], out e)) return (word[..^1], e);
        return null;
    }

    private static Lazy<Dictionary<string, string>> JoinedKeys(Dictionary<string, string> table) => new(() =>
        table.Keys.Where(k => k.Contains(' ')).ToDictionary(k => k.Replace(" ", ""), k => k, StringComparer.Ordinal));

    private static readonly Lazy<Dictionary<string, string>> Joined = JoinedKeys(Table), JoinedDrawings = JoinedKeys(Drawings);
}
