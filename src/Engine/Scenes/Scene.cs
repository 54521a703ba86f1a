/*
 * Keeps a scene's root objects in the order they were added; deeper objects are reached through
 * their transforms. Find compares names exactly and doesn't look at whether an object is active.
 */
using PedalSprint.Engine.Core;

namespace PedalSprint.Engine.Scenes;

/// <summary>A loaded scene: the root objects built for it.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name) => this.name = name;

    public string name { get; }

    public bool isLoaded { get; internal set; } = true;

    /// <summary>
    /// Hands out the live list, not a copy: a caller that causes roots to be added or removed while
    /// walking it needs an index loop or a copy.
    /// </summary>
    public IReadOnlyList<GameObject> GetRootGameObjects() => _roots;

    /// <summary>The first object with this name: roots first, then depth-first below each root.</summary>
    public GameObject? Find(string objectName)
    {
        foreach (var root in _roots)
        {
            if (root.name == objectName && !root.IsDestroying)
            {
                return root;
            }
        }
        foreach (var root in _roots)
        {
            // Runs for roots being destroyed too, since only the match itself is tested for that.
            var found = FindBelow(root.transform, objectName);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Searches a child's whole subtree before its next sibling, so a deeper match under the first
    /// child beats the second child itself.
    /// </summary>
    private static GameObject? FindBelow(Transform parent, string objectName)
    {
        for (var i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.gameObject.name == objectName && !child.gameObject.IsDestroying)
            {
                return child.gameObject;
            }
            var found = FindBelow(child, objectName);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    internal void AddRoot(GameObject obj) => _roots.Add(obj);

    internal void RemoveRoot(GameObject obj) => _roots.Remove(obj);

    internal bool HasRoot(GameObject obj) => _roots.Contains(obj);

    internal int IndexOfRoot(GameObject obj) => _roots.IndexOf(obj);
}
