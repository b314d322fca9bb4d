/*
 * Helpers between the managed Lua binding and LuaJIT.
 *
 * LuaJIT raises errors by unwinding the native stack, and it cannot unwind through .NET frames.
 * Managed functions are therefore never registered with Lua directly: each sits behind
 * `trampoline`, which calls the managed function and, when it reports an error (a negative
 * result with the message on the stack top), raises the error itself. Only C and Lua frames then
 * lie between `lua_error` and the catching `lua_pcall`.
 *
 * The other helpers do in C, under protection, what would otherwise need several unprotected
 * API calls from managed code (looking up dotted names, calls with a traceback handler) or what
 * the C API cannot express (64-bit integer cdata).
 */
#include <stdint.h>
#include <string.h>

#include <lauxlib.h>
#include <lua.h>

#define OSTREL_API __attribute__((visibility("default")))

/* A managed function: returns the number of results, or a negative value with the error message
 * pushed on top of the stack. `ctx` is the second upvalue given when it was pushed. */
typedef int (*ostrel_managed_fn)(lua_State *L, void *ctx);

static int trampoline(lua_State *L) {
  ostrel_managed_fn fn = (ostrel_managed_fn)lua_touserdata(L, lua_upvalueindex(1));
  void *ctx = lua_touserdata(L, lua_upvalueindex(2));
  int results = fn(L, ctx);
  if (results < 0) {
    return lua_error(L);
  }
  return results;
}

OSTREL_API void ostrel_push_function(lua_State *L, ostrel_managed_fn fn, void *ctx) {
  lua_pushlightuserdata(L, (void *)fn);
  lua_pushlightuserdata(L, ctx);
  lua_pushcclosure(L, trampoline, 2);
}

/* Error handler for protected calls: the message followed by the script's stack traceback. */
static int traceback(lua_State *L) {
  const char *message = lua_tostring(L, 1);
  if (message == NULL) {
    if (luaL_callmeta(L, 1, "__tostring") && lua_type(L, -1) == LUA_TSTRING) {
      message = lua_tostring(L, -1);
    } else {
      message = lua_pushfstring(L, "(error object is a %s value)", luaL_typename(L, 1));
    }
  }
  luaL_traceback(L, L, message, 1);
  return 1;
}

/* Looks up a dotted name from the globals; nil when any step is missing or not indexable.
 * Runs under lua_pcall, so metamethods that raise (strict globals) are caught. */
static int getpath(lua_State *L) {
  const char *path = (const char *)lua_touserdata(L, 1);
  lua_pushvalue(L, LUA_GLOBALSINDEX);
  for (;;) {
    const char *dot = strchr(path, '.');
    size_t length = dot != NULL ? (size_t)(dot - path) : strlen(path);
    int type = lua_type(L, -1);
    if (type != LUA_TTABLE && type != LUA_TUSERDATA) {
      lua_pushnil(L);
      return 1;
    }
    lua_pushlstring(L, path, length);
    lua_gettable(L, -2);
    lua_remove(L, -2);
    if (dot == NULL) {
      return 1;
    }
    path = dot + 1;
  }
}

/* Stores the helper functions in the registry and returns their references: [0] the traceback
 * handler, [1] the dotted-name lookup. */
OSTREL_API void ostrel_init(lua_State *L, int *refs) {
  lua_pushcfunction(L, traceback);
  refs[0] = luaL_ref(L, LUA_REGISTRYINDEX);
  lua_pushcfunction(L, getpath);
  refs[1] = luaL_ref(L, LUA_REGISTRYINDEX);
}

/* Calls the function below `nargs` arguments with the traceback handler. Returns 0 with the
 * results in place of the function and arguments, or the error status with the message (and
 * traceback) in their place. */
/* Bumped by every protected call from the host; the watchdog (ostrel_watchdog.c) times calls by it. */
extern __attribute__((visibility("hidden"), tls_model("initial-exec"))) __thread unsigned ostrel_call_generation;

OSTREL_API int ostrel_pcall(lua_State *L, int nargs, int nresults, int traceback_ref) {
  ostrel_call_generation++;
  int function = lua_gettop(L) - nargs;
  lua_rawgeti(L, LUA_REGISTRYINDEX, traceback_ref);
  lua_insert(L, function);
  int status = lua_pcall(L, nargs, nresults, function);
  lua_remove(L, function);
  return status;
}

/* Pushes the value found under a dotted global name (nil when missing). Returns 0, or the error
 * status with the message on top when the lookup itself raised. */
OSTREL_API int ostrel_getpath(lua_State *L, const char *path, int getpath_ref) {
  lua_rawgeti(L, LUA_REGISTRYINDEX, getpath_ref);
  lua_pushlightuserdata(L, (void *)path);
  return lua_pcall(L, 1, 1, 0);
}

#define OSTREL_MISSING (-1)

/* Calls the global function under a dotted name with the `nargs` arguments on the stack.
 * Returns 0 with the results in place of the arguments; OSTREL_MISSING with the arguments
 * removed when no function is there; or the error status with the message in their place. */
OSTREL_API int ostrel_pcall_path(lua_State *L, const char *path, int nargs, int nresults, int traceback_ref,
                                 int getpath_ref) {
  int status = ostrel_getpath(L, path, getpath_ref);
  if (status != 0) {
    lua_insert(L, -1 - nargs);
    lua_pop(L, nargs);
    return status;
  }
  int type = lua_type(L, -1);
  if (type == LUA_TNIL) {
    lua_pop(L, 1 + nargs);
    return OSTREL_MISSING;
  }
  lua_insert(L, -1 - nargs);
  return ostrel_pcall(L, nargs, nresults, traceback_ref);
}

/* Pushes a 64-bit integer as LuaJIT int64_t or uint64_t cdata: `ctor_ref` is the FFI ctype
 * (ffi.typeof), which makes a zeroed box when called without arguments; the box's payload is
 * then written through its address. */
OSTREL_API void ostrel_push_int64(lua_State *L, int64_t value, int ctor_ref) {
  lua_rawgeti(L, LUA_REGISTRYINDEX, ctor_ref);
  lua_call(L, 0, 1);
  *(int64_t *)lua_topointer(L, -1) = value;
}

/* Reads a 64-bit integer cdata: `classify_ref` is a Lua function returning 1 for int64_t,
 * 2 for uint64_t and 0 for anything else. Returns that kind and stores the value when non-zero. */
OSTREL_API int ostrel_to_int64(lua_State *L, int index, int classify_ref, int64_t *value) {
  if (lua_type(L, index) != 10 /* LUA_TCDATA */) {
    return 0;
  }
  if (index < 0 && index > LUA_REGISTRYINDEX) {
    index = lua_gettop(L) + index + 1;
  }
  lua_rawgeti(L, LUA_REGISTRYINDEX, classify_ref);
  lua_pushvalue(L, index);
  lua_call(L, 1, 1);
  int kind = (int)lua_tointeger(L, -1);
  lua_pop(L, 1);
  if (kind != 0) {
    *value = *(const int64_t *)lua_topointer(L, index);
  }
  return kind;
}

/* One argument of a host function as read by ostrel_read_args. */
typedef struct ostrel_arg {
  int type;
  double number;
  const void *pointer;
  size_t length;
} ostrel_arg;

/* Reads the first `max` arguments in one call: type; number (or boolean as 0/1); string bytes;
 * userdata block and size; slots past the last argument get LUA_TNONE. Reads only, never
 * converts, so nothing allocates. Returns the argument count. */
OSTREL_API int ostrel_read_args(lua_State *L, ostrel_arg *args, int max) {
  int top = lua_gettop(L);
  int count = top < max ? top : max;
  for (int i = 0; i < count; i++) {
    int index = i + 1;
    ostrel_arg *arg = &args[i];
    arg->type = lua_type(L, index);
    switch (arg->type) {
    case LUA_TNUMBER:
      arg->number = lua_tonumber(L, index);
      break;
    case LUA_TBOOLEAN:
      arg->number = lua_toboolean(L, index);
      break;
    case LUA_TSTRING:
      arg->pointer = lua_tolstring(L, index, &arg->length);
      break;
    case LUA_TUSERDATA:
      arg->pointer = lua_touserdata(L, index);
      arg->length = lua_objlen(L, index);
      break;
    default:
      break;
    }
  }
  for (int i = count; i < max; i++) {
    args[i].type = LUA_TNONE;
  }
  return top;
}
