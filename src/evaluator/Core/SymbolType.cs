/*
 * Tells apart the kinds of symbol a context can hold.
 */
namespace Plimo;

public enum SymbolType
{
    Variable = 0,
    Function = 1,
}
