/*
 * Prepares a fresh Lua state for scripts and serves their require calls. Bootstrap opens selected
 * standard libraries, runs an embedded chunk that cuts the globals down, and keeps the helper
 * functions it returns as registry references. The chunk copies functions such as load and
 * debug.getinfo into locals before it replaces the globals, so that order must stay. Later,
 * require looks first in package.preload, which AddBuiltin fills, and then calls SearchModule,
 * which asks the script loaders. AddBuiltin needs the package table and so can run only after
 * Bootstrap.
 */
using System.Runtime.InteropServices;
using static Engine.LuaNative;

namespace Engine;

// Opening the standard libraries and closing what scripts must not have.
public sealed unsafe partial class LuaEnv
{
    /// <summary>
    /// Loaded on first use and then shared by every environment in the process; Bootstrap looks up
    /// the library openers in it by name.
    /// </summary>
    private static readonly Lazy<IntPtr> Library = new(() => NativeLibrary.Load("lua54", typeof(LuaEnv).Assembly, null));

    /// <summary>
    /// Registry references, meaningful only in this environment's state and set by Bootstrap.
    /// errRef is the failure marker and cacheRef the userdata cache; the other seven are the
    /// chunk's return values.
    /// </summary>
    private int errRef, wrapRef, wrap0Ref, wrap1Ref, makeIndexRef, makeNewIndexRef, makeClassIndexRef, msghRef, cacheRef;

    // Runs once per environment as a text chunk. Receives the error marker and three natives;
    // gives back the helpers the binder uses. Natives return (ERR, message) on failure and their
    // wrapper raises it at the script's level.
    private const string BootstrapSource = """
        local ERR, log, searcher = ...
        local G = _G
        local error, select, type, tostring = error, select, type, tostring
        local pack, concat, rawload, traceback, getinfo = table.pack, table.concat, load, debug.traceback, debug.getinfo
        local rawrequire, find, gsub = require, string.find, string.gsub

        local function chk(a, ...)
          if a == ERR then error((...), 2) end
          return a, ...
        end
        local function wrap(f)
          return function(...) return chk(f(...)) end
        end
        -- Natives with a known result count skip the vararg check.
        local function wrap0(f)
          return function(...)
            local a, b = f(...)
            if a == ERR then error(b, 2) end
          end
        end
        local function wrap1(f)
          return function(...)
            local a, b = f(...)
            if a == ERR then error(b, 2) end
            return a
          end
        end

        local function make_index(methods, getters, indexer)
          return function(o, k)
            local m = methods[k]
            if m ~= nil then return m end
            local g = getters[k]
            if g ~= nil then return g(o) end
            if indexer ~= nil then return indexer(o, k) end
            return nil
          end
        end

        local function make_newindex(setters, indexset, tname)
          return function(o, k, v)
            local s = setters[k]
            if s ~= nil then return s(o, v) end
            if indexset ~= nil then return indexset(o, k, v) end
            error("cannot set '" .. tostring(k) .. "' of " .. tname, 2)
          end
        end

        local function make_class_index(methods, getters, resolve)
          return function(t, k)
            local m = methods[k]
            if m ~= nil then return m end
            local g = getters[k]
            if g ~= nil then return g() end
            return resolve(t, k)
          end
        end

        -- Traceback from the script's frame: error() and the engine's own helpers are skipped.
        local function msgh(m)
          if type(m) ~= "string" then m = tostring(m) end
          local level = 2
          while true do
            local i = getinfo(level, "fS")
            if i == nil or (i.func ~= error and i.source ~= "=engine") then break end
            level = level + 1
          end
          return traceback(m, level)
        end

        -- The sandbox.
        G.os = { time = os.time, clock = os.clock, date = os.date }
        G.debug = { traceback = traceback }
        G.io = nil
        G.dofile = nil
        G.loadfile = nil
        G.load = function(chunk, name, mode, ...)
          if select('#', ...) > 0 then return rawload(chunk, name, "t", (...)) end
          return rawload(chunk, name, "t")
        end
        -- Lua's require reads the name as a C string (cut at a NUL); the whole name is looked at first.
        G.require = function(name, ...)
          if type(name) == "string" and find(name, "%c") then
            error("module '" .. gsub(name, "%c", "?") .. "' not found: its name holds a control character", 2)
          end
          return rawrequire(name, ...)
        end
        G.print = function(...)
          local t = pack(...)
          for i = 1, t.n do t[i] = tostring(t[i]) end
          log(concat(t, "\t", 1, t.n), 0)
        end
        G.warn = function(...)
          local t = pack(...)
          for i = 1, t.n do t[i] = tostring(t[i]) end
          log(concat(t, "", 1, t.n), 1)
        end
        string.dump = nil
        local package = package
        package.loadlib, package.cpath, package.path, package.searchpath, package.config = nil, nil, nil, nil, nil
        package.searchers = { package.searchers[1], wrap(searcher) }
        package.loaded.os, package.loaded.debug, package.loaded.io = G.os, G.debug, nil

        return wrap, wrap0, wrap1, make_index, make_newindex, make_class_index, msgh
        """;

    private unsafe void Bootstrap()
    {
        var L = state;
        var lib = Library.Value;
        // The io library is not opened at all. The os and debug libraries are, because the chunk
        // takes a few of their functions before it puts short tables in their place.
        foreach (var (name, open, global) in new[]
        {
            ("_G", "luaopen_base", true), ("package", "luaopen_package", true), ("coroutine", "luaopen_coroutine", true),
            ("table", "luaopen_table", true), ("string", "luaopen_string", true), ("math", "luaopen_math", true),
            ("utf8", "luaopen_utf8", true), ("os", "luaopen_os", true), ("debug", "luaopen_debug", true),
        })
        {
            var fn = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(lib, open);
            var n = CString(name);
            // Runs the opener, records the module in package.loaded, and sets the global of the
            // same name when the last argument is 1. The name buffer has to stay pinned during the
            // call.
            fixed (byte* p = n) luaL_requiref(L, p, fn, global ? 1 : 0);
            // luaL_requiref leaves the module on the stack; without the pop nine values would pile
            // up.
            lua_pop(L, 1);
        }

        // An empty table as the failure marker: an ordinary first result such as nil, false or a
        // string cannot equal it, so the wrappers can tell failure from a result.
        lua_newtable(L);
        errRef = luaL_ref(L, LUA_REGISTRYINDEX);

        // Weak-valued cache of object userdata by slot.
        lua_newtable(L);
        // This second table becomes the metatable of the first. With weak values the cache does
        // not keep a userdata alive, and its entry disappears once the userdata is collected.
        lua_newtable(L);
        PushString(L, "v");
        SetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);

        // The chunk name matters: msgh skips frames whose source is "=engine", so another name
        // here would make tracebacks start inside the helpers.
        Load(L, System.Text.Encoding.UTF8.GetBytes(BootstrapSource), "=engine");
        // The arguments go on in the order the chunk's first line unpacks them: marker, log
        // function, searcher.
        lua_rawgeti(L, LUA_REGISTRYINDEX, errRef);
        // The number from AddNative becomes the closure's one upvalue, which lets a single entry
        // point, Dispatch, stand for many natives.
        lua_pushinteger(L, AddNative(static L =>
        {
            var text = LuaNative.ToString(L, 1) ?? string.Empty;
            // The second argument is the level: the chunk's warn passes 1 and its print passes 0.
            if (lua_tointegerx(L, 2, null) == 1) Log.Warning("[Lua] " + text);
            else Log.Info("[Lua] " + text);
            return 0;
        }));
        lua_pushcclosure(L, &Dispatch, 1);
        // Handed over unwrapped; the chunk puts it through wrap itself before placing it in
        // package.searchers.
        lua_pushinteger(L, AddNative(static L => FromState(L).SearchModule(L)));
        lua_pushcclosure(L, &Dispatch, 1);
        // Three arguments and seven results, matching the chunk's first and last lines. There is
        // no message handler yet, since msgh is itself one of the results.
        if (lua_pcall(L, 3, 7, 0) != LUA_OK)
            throw new LuaException(LuaNative.ToString(L, -1) ?? "bootstrap failed");
        // luaL_ref pops the top value, so the results are stored in the reverse of the chunk's
        // return order, msgh first and wrap last. A change to that return list must be mirrored
        // here, or references end up naming the wrong helper.
        msghRef = luaL_ref(L, LUA_REGISTRYINDEX);
        makeClassIndexRef = luaL_ref(L, LUA_REGISTRYINDEX);
        makeNewIndexRef = luaL_ref(L, LUA_REGISTRYINDEX);
        makeIndexRef = luaL_ref(L, LUA_REGISTRYINDEX);
        wrap1Ref = luaL_ref(L, LUA_REGISTRYINDEX);
        wrap0Ref = luaL_ref(L, LUA_REGISTRYINDEX);
        wrapRef = luaL_ref(L, LUA_REGISTRYINDEX);

        PushNamespace(L, string.Empty);
        var cs = CString("CS");
        // lua_setglobal pops the namespace, which brings the stack back to its height at entry.
        fixed (byte* p = cs) lua_setglobal(L, p);
    }

    /// <summary>The searcher behind require: asks the script loaders in order; text chunks only.</summary>
    private int SearchModule(IntPtr L)
    {
        // Follows Lua's searcher protocol: a loader function plus one extra value when the module
        // is found, or a single string saying why not, which require adds to its error message.
        var name = LuaNative.ToString(L, 1) ?? string.Empty;
        if (!IsPlainModuleName(name))
        {
            PushString(L, "\n\tno script with a control character in its name");
            return 1;
        }
        foreach (var loader in loaders)
        {
            var bytes = loader(name);
            // Null means the loader does not know the name. The first loader that returns bytes
            // wins, so the order of loaders decides between scripts of the same name.
            if (bytes == null) continue;
            try
            {
                // The "@" prefix makes Lua treat the name as a file name, so an error in module
                // ui.menu is reported as "ui.menu:" and the line.
                Load(L, bytes, "@" + name);
            }
            catch (LuaException ex)
            {
                // A script that was found but does not compile ends the search; later loaders are
                // not asked for another copy.
                throw new LuaBindingException($"error loading module '{name}':\n\t{ex.Message}");
            }
            // The extra value: require passes it to the module's chunk as the second argument,
            // after the module name.
            PushString(L, name);
            return 2;
        }
        PushString(L, $"\n\tno script '{name}' in the script loaders");
        return 1;
    }

    /// <summary>The whole name is looked at: a NUL or any other control character makes the module "not found".</summary>
    private static bool IsPlainModuleName(string name)
    {
        // An empty name is refused as well, before any loader sees it.
        if (name.Length == 0) return false;
        foreach (char c in name)
            if (char.IsControl(c)) return false;
        return true;
    }

    /// <summary>Registers a built-in module that require gives without asking the loaders.</summary>
    /// <param name="open">Pushes the module value and returns 1; runs on the first require.</param>
    internal unsafe void AddBuiltin(string name, Func<IntPtr, int> open)
    {
        // The chunk keeps Lua's own first searcher, which reads package.preload, ahead of
        // SearchModule. A built-in therefore wins over a script of the same name.
        var L = State;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        PushString(L, "package");
        // lua_rawget replaces the key on top with its value, so after both lookups the stack holds
        // globals, package and preload.
        lua_rawget(L, -2);
        PushString(L, "preload");
        lua_rawget(L, -2);
        PushNative(L, open, results: 1);
        SetField(L, -2, name);
        // Drops those three tables in one step, so the caller's stack height is unchanged.
        lua_settop(L, top);
    }
}
