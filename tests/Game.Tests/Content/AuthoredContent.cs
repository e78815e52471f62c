using Engine;
using Engine.Content;

namespace Game.Tests.Content;

/// <summary>The game's content folder as the build copies it, read through the real loader.</summary>
internal static class AuthoredContent
{
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>A fresh loader (no cached templates) with the game's types and layers registered.</summary>
    public static ContentLoader NewLoader()
    {
        GameBootstrap.RegisterContent();
        return new ContentLoader(Folder);
    }

    /// <summary>Every stage template of the authored list, in play order.</summary>
    public static IReadOnlyList<StageBase> Stages(ContentLoader loader)
        => loader.LoadAsset<StageListInfo>("Stages/StageList").m_StageInfoList.Select(i => i.m_Prefab!).ToList();

    /// <summary>Every character, prop, effect and skill template under the content folder.</summary>
    public static IEnumerable<string> TemplatePaths()
    {
        foreach (var folder in new[] { "Characters", "Props", "Effects", "Skills", "Stages" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(Folder, folder), "*.json"))
            {
                var path = $"{folder}/{Path.GetFileNameWithoutExtension(file)}";
                if (path is "Skills/SkillInfo" or "Stages/StageList") continue;
                yield return path;
            }
        }
    }

    public static string PathOf(Entity entity)
    {
        var names = new List<string>();
        for (var t = entity.Transform; t != null; t = t.Parent) names.Insert(0, t.Entity.Name);
        return string.Join('/', names);
    }
}
