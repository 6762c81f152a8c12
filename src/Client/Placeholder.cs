/*
 * Declares one empty static class, with no behaviour or state.
 */
namespace Client;

internal static class AssemblyMarker
{
}
