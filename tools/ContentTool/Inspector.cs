/*
 * Renders a manifest, source list or diff table as plain text, one record per line under a summary
 * line with counts. Describe picks the reader by kind, collects everything in one StringBuilder
 * and returns it whole, so a failure yields an exception and no partial text. A reader that
 * returns null is turned into an InvalidDataException naming the path.
 */
using System;
using System.IO;
using System.Linq;
using System.Text;
using QEL.ResourceManagement;

namespace ContentTool;

/// <summary>Prints a manifest, a source list or a diff table as text.</summary>
public static class Inspector
{
    /// <summary>What <see cref="Describe"/> can print.</summary>
    public static readonly string[] Kinds = ["manifest", "sources", "diff"];

    /// <summary>
    /// The file is looked for before the kind is examined, so an unknown kind with a missing path
    /// ends in FileNotFoundException.
    /// </summary>
    public static string Describe(string kind, string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("no such file: " + path);
        var sb = new StringBuilder();
        switch (kind)
        {
            case "manifest":
                var datas = BundleDatas.Deserialize(path) ?? throw new InvalidDataException("not a readable manifest: " + path);
                sb.Append("manifest version ").Append(datas.Version).Append(", ").Append(datas.Datas.Count).Append(" bundles, ")
                  .Append(datas.Names.Count).Append(" assets").AppendLine();
                foreach (var d in datas.Datas.Values)
                {
                    sb.Append("bundle ").Append(d.bundleName).Append(" hash=").Append(d.bundleHash).Append(" crc=").Append(d.bundleCrc)
                      .Append(" size=").Append(d.bundleSize).Append(" inPack=").Append(d.bundleInPack).Append(" streamed=").Append(d.isStreamedAssets);
                    // Groups and dependencies appear only when there are some, so a line may lack
                    // these columns; dependencies a and b print as deps=a,b.
                    if (!string.IsNullOrEmpty(d.groups)) sb.Append(" groups=").Append(d.groups);
                    if (d.bundleDependencies is { Length: > 0 } deps) sb.Append(" deps=").Append(string.Join(",", deps));
                    sb.AppendLine();
                }
                foreach (var n in datas.Names) sb.Append("asset ").Append(n.Key).Append(" -> ").Append(n.Value.bundleName).AppendLine();
                foreach (var s in datas.Sprites) sb.Append("sprite ").Append(s.Key).Append(" atlas=").Append(s.Value.atlasPath).Append(" name=").Append(s.Value.spriteName).AppendLine();
                foreach (var a in datas.Atlases) sb.Append("atlas ").Append(a.Key).Append(" -> ").Append(a.Value).AppendLine();
                // Addresses are nested by group and print as group:key; a group without entries
                // prints nothing.
                foreach (var g in datas.Address)
                    foreach (var p in g.Value) sb.Append("address ").Append(g.Key).Append(':').Append(p.Key).Append(" -> ").Append(p.Value).AppendLine();
                break;
            case "sources":
                var list = BundleSourceManifest.Deserialize(path) ?? throw new InvalidDataException("not a readable source list: " + path);
                sb.Append(list.sources.Count).Append(" sources").AppendLine();
                foreach (var s in list.sources)
                    sb.Append("source ").Append(s.name).Append(" version=").Append(s.version).Append(" type=").Append(s.update_type).Append(" autoLoad=").Append(s.autoLoad).AppendLine();
                break;
            case "diff":
                // This reader takes the file's bytes, where the other two take its path.
                var table = BsDiffDatas.FromWrapped(File.ReadAllBytes(path)) ?? throw new InvalidDataException("not a readable diff table: " + path);
                sb.Append("diff table version ").Append(table.mVersion).Append(", ").Append(table.GetCount()).Append(" patches, builds ")
                  .Append(string.Join(",", table.BuildVersions)).AppendLine();
                // The table has two levels; they are flattened here, and each patch is identified
                // by its new and old bundle hash instead of by the table's keys.
                foreach (var d in table.Datas.Values.SelectMany(g => g.Values))
                    sb.Append("patch ").Append(d.newBundleHash).Append(" from ").Append(d.oldBundleHash).Append(" size=").Append(d.patchSize).AppendLine();
                break;
            // Program refuses unknown kinds through Kinds before it calls Describe, so this serves
            // direct callers. A new kind needs a case here and an entry in Kinds.
            default:
                throw new ArgumentException("inspect kinds are manifest, sources and diff");
        }
        return sb.ToString();
    }
}
