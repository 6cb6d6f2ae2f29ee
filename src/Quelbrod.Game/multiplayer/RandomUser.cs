using Quelbrod.Game.Platform;
using Quelbrod.Game.Social;

namespace Quelbrod.Game.Multiplayer;

/// <summary>
/// The profiles bots wear. A downloaded profile needs a random-profile source; without one (or when it
/// fails) a name is made up from the table and the default picture is used, so a bot match always starts.
/// </summary>
public static class RandomUser
{
    public static Texture? botUserTexture;
    public static Texture? defaultUserTexture;

    static readonly string[,] defaultNames =
    {
        { "maja", "lindqvist" }, { "jonas", "okafor" }, { "søren", "møller" }, { "inès", "durand" },
        { "björn", "novak" }, { "amara", "haddad" }, { "tomás", "jensen" }, { "zoë", "ørsted" },
        { "kenji", "tanaka" }, { "aino", "kowalski" },
    };

    public static int DefaultNameCount => defaultNames.GetLength(0);

    /// <summary>A made-up name: first and last names from two independent rows.</summary>
    public static (string First, string Last) DefaultUesr() =>
        (defaultNames[Rand.Range(0, DefaultNameCount), 0], defaultNames[Rand.Range(0, DefaultNameCount), 1]);

    public static bool IsDefaultFirstName(string name) => Enumerable.Range(0, DefaultNameCount).Any(i => string.Equals(defaultNames[i, 0], name, StringComparison.OrdinalIgnoreCase));

    public static bool IsDefaultLastName(string name) => Enumerable.Range(0, DefaultNameCount).Any(i => string.Equals(defaultNames[i, 1], name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Always ends by calling back once with a profile that has a name and a picture.</summary>
    public static IEnumerator DownloadNewUser(GameObject holder, Action<ProfileInfo> profileInfo)
    {
        RandomProfile? found = null;
        // The fetch runs off the main thread; this routine waits for it frame by frame and reads it here.
        if (GameServices.Current.RandomProfiles is { } source)
        {
            Task<RandomProfile?>? fetch = null;
            try
            {
                fetch = source.FetchAsync();
            }
            catch (Exception ex)
            {
                DevLog.Write("Random profile failed: " + ex.Message);
            }
            while (fetch is { IsCompleted: false }) yield return null;
            if (fetch is { IsCompletedSuccessfully: true }) found = fetch.Result;
            else if (fetch?.Exception is { } failed) DevLog.Write("Random profile failed: " + failed.GetBaseException().Message);
        }
        else DevLog.Write("Random profile: no profile source; a made-up name");
        // The source has said why when it gave nothing; a made-up name or the default picture stands in.
        var (first, last) = found is { } f ? (f.First, f.Last) : DefaultUesr();
        var info = holder.AddComponent<ProfileInfo>();
        info.Name = PlayerNames.Cut(Capitalised(first) + " " + Capitalised(last));
        info.profilePicTexture = found?.Picture ?? defaultUserTexture;
        if (found is { Picture: null }) DevLog.Write("Random profile: no picture; the default one");
        profileInfo(info);
    }

    /// <summary>A name as people write it: the profile service gives some in lower case ("rosa" for "Rosa").</summary>
    public static string Capitalised(string name) =>
        string.Join(' ', name.Split(' ').Select(w => w.Length == 0 ? w : char.ToUpperInvariant(w[0]) + w[1..]));
}
