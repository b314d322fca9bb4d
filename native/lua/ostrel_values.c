/*
 * Script values: small host structs of floats (vectors, rotations, colours) that cross to the
 * scripts as plain tables of numbers under a shared metatable, never as host objects. Each
 * conversion is one call here, with raw table access only: no metamethod runs, so nothing can
 * raise while a .NET frame is below.
 */
#include <lauxlib.h>
#include <lua.h>

#define OSTREL_API __attribute__((visibility("default")))

/* Pushes a new table with the `count` numbers under the keys whose string references are in
 * `key_refs`, with the metatable under `meta_ref`. */
OSTREL_API void ostrel_push_value(lua_State *L, const float *values, int count, const int *key_refs, int meta_ref) {
  lua_checkstack(L, 3);
  lua_createtable(L, 0, count);
  for (int i = 0; i < count; i++) {
    lua_rawgeti(L, LUA_REGISTRYINDEX, key_refs[i]);
    lua_pushnumber(L, values[i]);
    lua_rawset(L, -3);
  }
  lua_rawgeti(L, LUA_REGISTRYINDEX, meta_ref);
  lua_setmetatable(L, -2);
}

/* Reads the `count` numbers of the table at `index` into `values`. Returns 0 when every key
 * holds a number, -1 when the value is no table, or 1 + the position of the first key that holds
 * something else. */
OSTREL_API int ostrel_to_value(lua_State *L, int index, int count, const int *key_refs, float *values) {
  if (lua_type(L, index) != LUA_TTABLE) {
    return -1;
  }
  if (index < 0 && index > LUA_REGISTRYINDEX) {
    index = lua_gettop(L) + index + 1;
  }
  for (int i = 0; i < count; i++) {
    lua_rawgeti(L, LUA_REGISTRYINDEX, key_refs[i]);
    lua_rawget(L, index);
    if (lua_type(L, -1) != LUA_TNUMBER) {
      lua_pop(L, 1);
      return i + 1;
    }
    values[i] = (float)lua_tonumber(L, -1);
    lua_pop(L, 1);
  }
  return 0;
}
