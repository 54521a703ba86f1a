using PedalSprint.Engine.Core;
using PedalSprint.Engine.UI;
using PedalSprint.Game.Online;

namespace PedalSprint.Game.UI;

/// <summary>Profile pictures for list rows and dialogs.</summary>
public static class Thumbs
{
    /// <summary>Downloads the picture into <paramref name="thumb"/>, unless <paramref name="owner"/> is gone by the time it arrives.</summary>
    public static void Load(Behaviour owner, Image thumb, string url, int width, int height) => Util.LoadTextureFromUrl(url, picture =>
    {
        if (!owner.IsDestroyed && !owner.IsDestroying)
        {
            thumb.texture = picture;
        }
    }, width, height);
}
