namespace Lua;

/// <summary>
/// Lets require find modules through the state's <see cref="LuaFileLoader"/>: a searcher in
/// package.loaders right after the preload table, so a module in a script bundle or under a
/// search path is found before anything on the package path.
/// </summary>
internal sealed class LuaModuleSearcher
{
    private const string InstallCode = "local searcher = ... table.insert(package.loaders, 2, searcher)";

    private readonly LuaFileLoader loader;

    private LuaModuleSearcher(LuaFileLoader loader) => this.loader = loader;

    public static void Install(LuaState state)
    {
        var searcher = new LuaModuleSearcher(state.Loader);
        using var install = state.Compile(InstallCode, "=searcher");
        using var search = state.CreateFunction(searcher.Search);
        install?.Call(search);
    }

    /// <summary>The loaded chunk of the module named by the first argument, or the line require adds to its "module not found" message.</summary>
    private int Search(LuaState state)
    {
        var module = state.ToString(1) ?? string.Empty;
        var fileName = LuaFileLoader.ModuleFileName(module);
        var bytes = loader.ReadFile(fileName);
        if (bytes is null)
        {
            state.PushString("\n\tno file '" + fileName + "' in the script loader");
            return 1;
        }

        return state.Load(bytes, "@" + fileName) ? 1 : -1;
    }
}
