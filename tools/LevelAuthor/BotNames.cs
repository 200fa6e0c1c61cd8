/*
 * Builds a reproducible list of bot names by drawing words and a digit from a seeded generator
 * until enough distinct names of allowed length exist. Text joins what Generate returns into
 * newline-terminated lines. Each call starts a new generator, so no state carries over between
 * calls.
 */
namespace Knockforge.Tools.LevelAuthor;

/// <summary>
/// The league board's bot names: three capitalised English words written together (an adjective,
/// an -ing or -ed word, a noun), then "#" and a digit 1 to 9, all different and 15 to 35
/// characters long. Drawn from fixed word lists with a fixed seed, so the shipped list is always
/// what this writes.
/// </summary>
public static class BotNames
{
    /// <summary>
    /// Also the random seed, so changing it replaces the names rather than just lengthening or
    /// shortening the list.
    /// </summary>
    public const int Count = 609;
    /// <summary>
    /// Both ends are inclusive and count the "#" and digit.
    /// </summary>
    public const int MinLength = 15, MaxLength = 35;

    /// <summary>
    /// Draws pick by index, so adding, removing or reordering words in any of the three lists
    /// changes the generated names.
    /// </summary>
    static readonly string[] Adjectives =
    [
        "Acute", "Agile", "Ancient", "Angry", "Bold", "Brave", "Bright", "Brisk", "Calm", "Clever", "Cosmic", "Crimson",
        "Curious", "Daring", "Eager", "Electric", "Epic", "Fancy", "Fearless", "Fierce", "Gentle", "Giant", "Gloomy",
        "Golden", "Grumpy", "Happy", "Hasty", "Heavy", "Humble", "Icy", "Jolly", "Large", "Lazy", "Lucky", "Mighty",
        "Misty", "Noble", "Odd", "Proud", "Quick", "Quiet", "Rapid", "Reasonable", "Restless", "Rusty", "Silent", "Sleepy",
        "Sly", "Smooth", "Steady", "Stormy", "Sturdy", "Swift", "Tiny", "Tough", "Velvet", "Wild", "Wise", "Witty", "Zesty",
    ];

    static readonly string[] Middles =
    [
        "Amazing", "Blazing", "Bouncing", "Charging", "Charmed", "Crashing", "Crowned", "Dancing", "Dashing", "Diving",
        "Dreaming", "Falling", "Flaming", "Floating", "Flying", "Frosted", "Gifted", "Glistening", "Glowing", "Grinning",
        "Hooded", "Howling", "Humming", "Hunting", "Jumping", "Laughing", "Leaping", "Melting", "Moving", "Painted",
        "Polished", "Prancing", "Racing", "Roaring", "Rolling", "Rusted", "Sailing", "Shining", "Singing", "Sliding",
        "Smiling", "Soaring", "Sparkling", "Spinning", "Striped", "Swinging", "Thundering", "Twisted", "Wandering", "Winged",
    ];

    static readonly string[] Nouns =
    [
        "Badger", "Barracuda", "Bear", "Beetle", "Bison", "Cactus", "Cobra", "Comet", "Coyote", "Daffodil", "Dolphin",
        "Dragon", "Eagle", "Falcon", "Ferret", "Fox", "Gecko", "Giraffe", "Hammer", "Hawk", "Horse", "Jaguar", "Kettle",
        "Koala", "Lemon", "Leopard", "Lion", "Lobster", "Mango", "Meteor", "Moose", "Octopus", "Otter", "Owl", "Panda",
        "Panther", "Parrot", "Pepper", "Pickle", "Pumpkin", "Rabbit", "Raven", "Rhino", "Rocket", "Shark", "Sparrow",
        "Squid", "Tiger", "Tomatillo", "Tornado", "Turtle", "Viper", "Walrus", "Wolf", "Yak", "Zebra",
    ];

    /// <summary>The list, one name per line.</summary>
    public static string Text() => string.Join("\n", Generate()) + "\n";

    /// <summary>
    /// Names come back in draw order, unsorted. The loop ends only once Count names are accepted,
    /// so the lists must allow that many; they now give 60 * 50 * 56 * 9 = 1,512,000 combinations
    /// before the length check.
    /// </summary>
    public static List<string> Generate()
    {
        var random = new Random(Count);
        var names = new List<string>(Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (names.Count < Count)
        {
            // Four draws per attempt, left to right; reordering them changes the output. The upper
            // bound 10 is exclusive.
            string name = Adjectives[random.Next(Adjectives.Length)] + Middles[random.Next(Middles.Length)]
                          + Nouns[random.Next(Nouns.Length)] + "#" + random.Next(1, 10);
            // "IcyDivingFox#1" has 14 characters and is dropped; "IcyDivingBear#1" has 15 and
            // passes. A rejected attempt still uses up its draws.
            if (name.Length < MinLength || name.Length > MaxLength || !seen.Add(name)) continue;
            names.Add(name);
        }
        return names;
    }
}
