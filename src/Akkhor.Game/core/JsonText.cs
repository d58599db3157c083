using System.Globalization;
using System.Text;

namespace Akkhor.Game.Core;

internal static class JsonText
{
    /// <summary>An integer in plain decimal, whatever the machine's culture.</summary>
    public static StringBuilder Num(this StringBuilder sb, int value) => sb.Append(value.ToString(CultureInfo.InvariantCulture));
}
