namespace Quelbrod.Game.Multiplayer;

/// <summary>The searching view: an animated search, then the opponent found.</summary>
public sealed class SearchingOponent : Behaviour
{
    public GameObject? searchingHolder;
    public RawImage? searchedImage;
    public Text? nameText;
    public bool isSearching = true;
    /// <summary>The friend a private room waits for; null in a random search.</summary>
    public string? waitingFor;
    /// <summary>Shown only while a friend is awaited: a random search ends by itself.</summary>
    public GameObject? cancelButton;

    protected override void OnEnable() => StartSearching();

    public void StartSearching()
    {
        isSearching = true;
        searchingHolder?.SetActive(true);
        nameText?.GameObject.SetActive(false);
    }

    public void WaitFor(string? friendName)
    {
        waitingFor = friendName;
        cancelButton?.SetActive(friendName != null);
    }

    /// <summary>What the card's heading says.</summary>
    public string Heading =>
        !isSearching ? "OPPONENT FOUND!" : waitingFor != null ? "WAITING FOR " + waitingFor.ToUpperInvariant() + "..." : "FINDING AN OPPONENT...";

    public void SetInfo(Texture? texture, string playerName)
    {
        isSearching = false;
        cancelButton?.SetActive(false);
        searchingHolder?.SetActive(false);
        if (searchedImage != null)
        {
            searchedImage.texture = texture;
            searchedImage.color = searchedImage.color.WithAlpha(0);
            searchedImage.GameObject.SetActive(true);
            StartRoutine(FadeIn(searchedImage));
        }
        if (nameText != null)
        {
            nameText.text = playerName;
            nameText.GameObject.SetActive(true);
        }
    }

    static IEnumerator FadeIn(RawImage image)
    {
        // Adds frame time, so the fade lasts about a second at any frame rate. With frames of 0.25
        // s alpha goes 0, 0.25, 0.5, 0.75, and the line after the loop sets the final 1.
        for (float t = 0; t < 1; t += Time.deltaTime)
        {
            image.color = image.color.WithAlpha(t);
            yield return null;
        }
        image.color = image.color.WithAlpha(1);
    }
}
