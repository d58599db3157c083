using Akkhor.ContentBuilder.Media;

namespace Akkhor.ContentBuilder;

public static partial class Commands
{
    static partial void RegisterMedia()
    {
        Register("fonts", "copy the OFL fonts and their licences into content/fonts", _ => Task.FromResult(MediaBuild.Fonts(MediaPaths.Default)));
        Register("letters", "letter data files and reference pictures for every lesson letter [--sheet DIR]", args => Task.FromResult(MediaBuild.Letters(MediaPaths.Default, args)));
    }
}
