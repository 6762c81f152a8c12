using Engine;
using Engine.UI;

/// <summary>Shows a string as a row of images, one sprite per character, cloned from a hidden template.</summary>
public class ImageText : Behaviour
{
    /// <summary>One entry of the character table.</summary>
    public struct ImageData
    {
        /// <summary>The character this entry stands for; when empty, the first character of the sprite's name.</summary>
        public string? text;

        /// <summary>The picture for the character.</summary>
        public Sprite? sprite;
    }

    /// <summary>The character table.</summary>
    public ImageData[]? imageDatas;

    /// <summary>The template: a child hidden at start and cloned once per shown character.</summary>
    public Image? tempTextNode;

    /// <summary>The text to show.</summary>
    public string? text;

    /// <summary>The lookup table built at start; absent before.</summary>
    [NonSerialized] public Dictionary<string, ImageData>? imageTextMap;

    protected override void OnFirstFrame()
    {
        if (tempTextNode is { } template && template)
            template.Owner.SetActive(false);
        imageTextMap = new Dictionary<string, ImageData>(StringComparer.Ordinal);
        foreach (var data in imageDatas ?? [])
        {
            if (data.sprite is not { } sprite || !sprite)
                continue;
            string key = string.IsNullOrEmpty(data.text) ? FirstCharacter(sprite.Name) : data.text;
            // A sprite without a name stands for no character.
            if (key.Length == 0)
                continue;
            imageTextMap[key] = data;
        }
        UpdateText();
    }

    private static string FirstCharacter(string name) => name.Length > 0 ? name[0].ToString() : "";

    /// <summary>Sets the text and, once the table is built and holds an entry, shows it.</summary>
    public void SetText(string t)
    {
        text = t;
        if (imageTextMap is { Count: > 0 })
            UpdateText();
    }

    /// <summary>Rebuilds the row: every earlier clone goes, and each known character gets a clone of the template.</summary>
    public void UpdateText()
    {
        var template = tempTextNode is { } t && t ? t.Owner : null;
        foreach (var child in Transform.Children.ToArray())
        {
            if (child.Owner != template)
                Destroy(child.Owner);
        }
        if (template is null || imageTextMap is null || string.IsNullOrEmpty(text))
            return;
        foreach (char c in text)
        {
            string key = c.ToString();
            if (!imageTextMap.TryGetValue(key, out var data))
                continue;
            var clone = SceneObject.Instantiate(template, Transform);
            if (clone.GetComponent<Image>() is { } image)
                image.Sprite = data.sprite;
            clone.Name = key;
            clone.SetActive(true);
        }
    }
}
