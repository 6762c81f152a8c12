/*
 * Sets up the Lua side of a new environment in two stages that must run in order. Open first
 * registers each listed library complete, as a global and in package.loaded; the Prelude text then
 * runs as a Lua chunk and does the trimming, so until it has finished the state still holds
 * functions such as dofile and the full os table. The LuaEnvironment constructor drives both: it
 * calls Open, loads Prelude, passes it the raw print function and keeps the returned helper table
 * in the registry for PushHelper to look up by name. The only state kept here between calls is the
 * handle of the native library, shared by all environments in the process.
 */
using System.Runtime.InteropServices;
using static Engine.Lua.LuaNative;

namespace Engine.Lua;

/// <summary>
/// Opens the standard libraries that cannot reach files, processes or native code, and trims the rest:
/// no io, no debug, os reduced to time/clock/date, no dofile/loadfile, no string.dump, load of text only,
/// and require searching the preload table and the host's loaders only.
/// </summary>
internal static unsafe class SafeLibraries
{
    /// <summary>
    /// Each entry is the Lua module name, with the suffix of its native opener after a colon where
    /// the two differ. Prelude indexes table, string, os and package, so dropping one of those
    /// makes it fail. A library added here stays complete for scripts unless Prelude trims it too.
    /// </summary>
    private static readonly string[] s_Opened = { "_G:base", "package", "coroutine", "table", "string", "math", "utf8", "os" };
    /// <summary>
    /// Zero until the first lookup succeeds, then kept for later environments.
    /// </summary>
    private static IntPtr s_Library;

    /// <summary>Lua run once per environment; it receives the raw print function and returns the binding helpers.</summary>
    public const string Prelude = """
        local hostPrint = ...
        local error, select, tostring, setmetatable = error, select, tostring, setmetatable
        local tconcat = table.concat

        -- A host function answers (true, results...) or (false, message); the message is raised here, at the
        -- caller's level, so the error carries the script's chunk and line.
        local function check(ok, ...)
          if ok then return ... end
          error((...), 2)
        end
        local function wrap(raw)
          return function(...) return check(raw(...)) end
        end
        -- The same for functions known to give exactly one result, or none; they skip the vararg check.
        local function wrapOne(raw)
          return function(...)
            local ok, r = raw(...)
            if ok then return r end
            error(r, 2)
          end
        end
        local function wrapNone(raw)
          return function(...)
            local ok, e = raw(...)
            if not ok then error(e, 2) end
          end
        end

        dofile, loadfile = nil, nil
        string.dump = nil
        local fullOs = os
        local safeOs = { time = fullOs.time, clock = fullOs.clock, date = fullOs.date }
        os = safeOs
        package.loaded.os = safeOs
        package.loadlib, package.cpath, package.path, package.searchpath = nil, nil, nil, nil
        package.searchers = { package.searchers[1] }

        local rawload = load
        load = function(chunk, name, mode, ...)
          if select('#', ...) > 0 then return rawload(chunk, name, "t", (...)) end
          return rawload(chunk, name, "t")
        end

        local printLine = wrap(hostPrint)
        print = function(...)
          local n = select('#', ...)
          local parts = {}
          for i = 1, n do parts[i] = tostring((select(i, ...))) end
          printLine(tconcat(parts, "\t"))
        end

        local helpers = {}
        helpers.wrap = wrap
        helpers.wrapOne = wrapOne
        helpers.wrapNone = wrapNone
        -- Getters and setters are raw host functions; their failures are raised here, at the script's line.
        -- The tables hold only functions, so a truth test stands for the (slower) comparison with nil.
        function helpers.instanceIndex(methods, getters)
          return function(self, key)
            local m = methods[key]
            if m then return m end
            local g = getters[key]
            if g then
              local ok, v = g(self)
              if ok then return v end
              error(v, 2)
            end
            return nil
          end
        end
        function helpers.instanceNewIndex(setters, typeName)
          return function(self, key, value)
            local s = setters[key]
            if s then
              local ok, e = s(self, value)
              if ok then return end
              error(e, 2)
            end
            error("cannot set member '" .. tostring(key) .. "' of " .. typeName, 2)
          end
        end
        function helpers.staticIndex(getters)
          return function(t, key)
            local g = getters[key]
            if g then
              local ok, v = g()
              if ok then return v end
              error(v, 2)
            end
            return nil
          end
        end
        function helpers.staticNewIndex(setters, typeName)
          return function(t, key, value)
            local s = setters[key]
            if s then
              local ok, e = s(value)
              if ok then return end
              error(e, 2)
            end
            error("cannot set member '" .. tostring(key) .. "' of " .. typeName, 2)
          end
        end
        function helpers.constructorCall(ctor)
          return function(t, ...) return ctor(...) end
        end
        function helpers.opaqueIndex(typeName)
          return function(self, key)
            error("cannot reach member '" .. tostring(key) .. "' of an opaque host object (" .. typeName .. ")", 2)
          end
        end
        return helpers
        """;

    /// <summary>Opens the safe libraries into the state (nothing is on the stack before or after).</summary>
    public static void Open(IntPtr L)
    {
        foreach (string entry in s_Opened)
        {
            // "_G:base" splits into module "_G" and opener luaopen_base; "os" has no colon, so its
            // one part serves as both and gives luaopen_os.
            string[] parts = entry.Split(':');
            string name = parts[0];
            string export = "luaopen_" + (parts.Length > 1 ? parts[1] : parts[0]);
            // The native side reads a C string, so the name needs the closing zero byte that Utf8Z
            // leaves room for.
            byte[] z = Utf8Z(name);
            // The name stays pinned because the garbage collector may move the array during the
            // native call. The last argument, 1, also stores the module as a global, which is
            // where Prelude finds it.
            fixed (byte* n = z)
                luaL_requiref(L, n, NativeLibrary.GetExport(Library(), export), 1);
            // luaL_requiref leaves the module on the stack; popping it each round keeps the height
            // unchanged.
            Pop(L, 1);
        }
    }

    /// <summary>
    /// Gives the handle through which Open finds openers by name, since luaL_requiref wants a
    /// function pointer. It names the same library as the LuaNative imports, because openers must
    /// belong to the interpreter that made the state.
    /// </summary>
    private static IntPtr Library()
    {
        // A failed load throws before the assignment, so the field stays zero and the next call
        // tries again.
        if (s_Library == IntPtr.Zero)
            s_Library = NativeLibrary.Load("lua54", typeof(SafeLibraries).Assembly, null);
        return s_Library;
    }
}
