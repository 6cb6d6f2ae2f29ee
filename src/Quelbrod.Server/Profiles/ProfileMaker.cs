/*
 * Builds a profile document holding one person, drawn from the caller's Random. Names and cities
 * come from the options or, list by list, from the built-in ones. The login id and the dates also
 * depend on Guid.NewGuid and the clock, so a Random with a known seed does not reproduce the whole
 * document.
 */
namespace Quelbrod.Server.Profiles;

/// <summary>Makes a plausible random person. Nothing in it is real; the login fields are blank on purpose.</summary>
internal static class ProfileMaker
{
    private static readonly (string First, string Title, string Gender)[] FirstNames =
    [
        ("maja", "Ms", "female"), ("jonas", "Mr", "male"), ("søren", "Mr", "male"), ("inès", "Ms", "female"),
        ("björn", "Mr", "male"), ("amara", "Ms", "female"), ("tomás", "Mr", "male"), ("lea", "Ms", "female"),
        ("kenji", "Mr", "male"), ("zofia", "Ms", "female"), ("ravi", "Mr", "male"), ("aino", "Ms", "female"),
    ];

    private static readonly string[] LastNames =
    [
        "lindqvist", "okafor", "møller", "durand", "novak", "haddad", "jensen", "moreau", "tanaka", "kowalski",
        "sørensen", "ferreira",
    ];

    private static readonly string[] Cities = ["aarhus", "lyon", "porto", "graz", "tampere", "gdańsk"];

    /// <summary>
    /// The picture count must not be negative, or Random.Next throws; zero would still give a link
    /// to picture 0.
    /// </summary>
    public static ProfileDocument Make(Random random, string pictureBase, int pictureCount, RandomProfileOptions? names = null)
    {
        // Blank entries are dropped before the lists are measured, so a list of nothing but blanks
        // counts as empty and gives way to the built-in one.
        var firstNames = names?.FirstNames.Where(n => !string.IsNullOrWhiteSpace(n.Name)).Select(n => (n.Name, n.Title, n.Gender)).ToArray();
        var lastNames = names?.LastNames.Where(n => !string.IsNullOrWhiteSpace(n)).ToArray();
        var cities = names?.Cities.Where(n => !string.IsNullOrWhiteSpace(n)).ToArray();
        firstNames = firstNames is { Length: > 0 } ? firstNames : FirstNames;
        lastNames = lastNames is { Length: > 0 } ? lastNames : LastNames;
        cities = cities is { Length: > 0 } ? cities : Cities;
        // Title and gender come from the same entry as the name, so the three agree.
        var (first, title, gender) = firstNames[random.Next(firstNames.Length)];
        var last = lastNames[random.Next(lastNames.Length)];
        // Gives 0 to pictureCount - 1, the numbers the portrait route accepts for the same count.
        var picture = random.Next(pictureCount);
        var link = $"{pictureBase.TrimEnd('/')}/api/portraits/{picture}.png";
        var born = DateTimeOffset.UtcNow.AddDays(-random.Next(18 * 365, 70 * 365));
        // From 30 to 3649 days back, so the age worked out below is 0 to 9 whole years.
        var joined = DateTimeOffset.UtcNow.AddDays(-random.Next(30, 10 * 365));
        // Just a random text for the info block: it did not seed the generator and cannot bring
        // this person back.
        var seed = random.NextInt64().ToString("x", System.Globalization.CultureInfo.InvariantCulture);
        // The arguments go by position and many are strings, so a swapped pair would still
        // compile; keep them in the order ProfileResult declares. One portrait link serves all
        // three picture sizes.
        var result = new ProfileResult(
            gender,
            new ProfileName(title, first, last),
            new ProfileLocation(
                $"{random.Next(1, 200)} {last} street", cities[random.Next(cities.Length)], "", random.Next(1000, 99999),
                new ProfileCoordinates("0", "0"), new ProfileTimezone("+1:00", "")),
            $"{first}.{last}@example.invalid",
            new ProfileLogin(Guid.NewGuid().ToString(), first + last, "", "", "", "", ""),
            new ProfileDated(born, (int)((DateTimeOffset.UtcNow - born).TotalDays / 365.25)),
            new ProfileDated(joined, (int)((DateTimeOffset.UtcNow - joined).TotalDays / 365.25)),
            "", "",
            new ProfileId("", null),
            new ProfilePicture(link, link, link),
            "");
        return new ProfileDocument([result], new ProfileInfo(seed, 1, 1, "1.0"));
    }
}
