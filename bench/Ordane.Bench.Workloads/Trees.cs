/*
 * Builds n short-lived trees and counts their nodes, while one deeper tree stays reachable until
 * the end.
 */
namespace Ordane.Bench.Workloads;

public sealed class TreeNode(TreeNode? left, TreeNode? right)
{
    public readonly TreeNode? Left = left;
    public readonly TreeNode? Right = right;

    /// <summary>
    /// Build gives a node two children or none, so testing Left is enough.
    /// </summary>
    public int Check() => Left is null ? 1 : 1 + Left.Check() + Right!.Check();
}

/// <summary>Building and walking binary trees of small objects: allocation-heavy code.</summary>
public static class Trees
{
    public const int Depth = 8;

    public static long Run(int n)
    {
        long total = 0;
        TreeNode keep = Build(Depth + 2);
        for (int i = 0; i < n; i++)
        {
            total += Build(Depth).Check();
        }
        return total + keep.Check();
    }

    /// <summary>
    /// Yields 2^(depth + 1) - 1 nodes: 511 for depth 8.
    /// </summary>
    private static TreeNode Build(int depth) => depth == 0 ? new TreeNode(null, null) : new TreeNode(Build(depth - 1), Build(depth - 1));
}
