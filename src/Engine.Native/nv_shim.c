/*
** nv_shim.c -- the small C side of the Lua bridge.
**
** A Lua error can only unwind C frames: raising one while a managed frame sits on the stack kills the
** process. So managed callbacks never raise. They push a message and return a negative count, and the
** trampoline below raises the error once the managed frame has returned. The same file holds the few
** hot paths (vector values, class member lookup, protected calls) that are cheaper in one native call
** than in several small ones from managed code.
*/

#include <string.h>
#include "lua.h"
#include "lauxlib.h"
#include "lualib.h"

#define NV_EXPORT __attribute__((visibility("default")))

/* A managed callback: returns the number of results, or a negative value when it pushed an error. */
typedef int (*nv_callback)(lua_State *L);

/* Registry slots at negative integer keys, which luaL_ref never hands out. */
#define NV_REG_STATEID   (-100)
#define NV_REG_OBJECTS   (-101)  /* weak-valued table: object id -> userdata */
#define NV_REG_TRACEBACK (-102)
/* -103: the ffi module, anchored by the Lua set-up code */
#define NV_REG_VEC_BASE  (-110)  /* -110 - kind: metatables of the vector value kinds */
#define NV_REG_FIELD_BASE (-120) /* -120 - n: the field names "x" "y" "z" "w" "r" "g" "b" "a" */

#define NV_OBJECT_MAGIC 0x4e564f42  /* "NVOB" */

typedef struct nv_object { int magic; int id; } nv_object;

/* Nesting of host -> Lua calls; each Lua -> host -> Lua round trip adds one. States are used from one
** thread at a time, so one counter serves (and avoids thread-local lookups on every call). */
static int nv_depth;
static int nv_max_depth = 200;

/* Optional modules linked into the same library; weak so the shim builds without them. */
extern int luaopen_pb(lua_State *L) __attribute__((weak));
extern int luaopen_struct(lua_State *L) __attribute__((weak));

static int nv_trampoline(lua_State *L)
{
  nv_callback f = (nv_callback)lua_touserdata(L, lua_upvalueindex(1));
  int n = f(L);
  if (n < 0) return lua_error(L);
  return n;
}

NV_EXPORT void nv_pushcallback(lua_State *L, nv_callback f)
{
  lua_pushlightuserdata(L, (void *)f);
  lua_pushcclosure(L, nv_trampoline, 1);
}

/* ---- errors and protected calls ---- */

static int nv_traceback(lua_State *L)
{
  if (!lua_isstring(L, 1)) {
    /* Non-string error values still deserve a readable message. */
    if (luaL_callmeta(L, 1, "__tostring") && lua_isstring(L, -1)) {
      lua_replace(L, 1);
    } else {
      lua_settop(L, 1);
      lua_pushfstring(L, "(error object is a %s value)", luaL_typename(L, 1));
      lua_replace(L, 1);
    }
  }
  luaL_traceback(L, L, lua_tostring(L, 1), 1);
  return 1;
}

NV_EXPORT void nv_setmaxdepth(int depth) { nv_max_depth = depth; }
NV_EXPORT int nv_getdepth(void) { return nv_depth; }

/* Slot 1 of the main thread's stack holds the traceback handler for good (nv_openlibs puts it there), so the
** outermost host -> Lua call, the one every frame makes, neither fetches it from the registry nor moves it
** under the function. Nested calls run in a C function's frame, whose slot 1 is that function's first
** argument: they still fetch the handler. Returns the handler's slot for a call from the current frame, or 0. */
static int nv_fixedhandler(lua_State *L)
{
  return nv_depth == 0 && lua_tocfunction(L, 1) == nv_traceback ? 1 : 0;
}

static int nv_depthlimit(lua_State *L)
{
  lua_pushfstring(L, "host call depth limit exceeded: more than %d nested Lua -> host -> Lua calls",
                  nv_max_depth);
  return LUA_ERRRUN;
}

/* lua_pcall with a traceback handler and the nesting guard. The function and its arguments are on top;
** on error the message (with traceback) is left on top. */
NV_EXPORT int nv_pcall(lua_State *L, int nargs, int nresults)
{
  int base = lua_gettop(L) - nargs;
  int status;
  if (nv_depth >= nv_max_depth) {
    lua_settop(L, base - 1);
    return nv_depthlimit(L);
  }
  if (nv_fixedhandler(L)) {
    nv_depth++;
    status = lua_pcall(L, nargs, nresults, 1);
    nv_depth--;
    return status;
  }
  lua_rawgeti(L, LUA_REGISTRYINDEX, NV_REG_TRACEBACK);
  lua_insert(L, base);
  nv_depth++;
  status = lua_pcall(L, nargs, nresults, base);
  nv_depth--;
  lua_remove(L, base);
  return status;
}

/* Pushes where the running Lua function is ("chunk:line: "), as luaL_error would prefix. */
NV_EXPORT void nv_where(lua_State *L, int level) { luaL_where(L, level); }

/* ---- engine and host objects ---- */

NV_EXPORT int nv_toobjid(lua_State *L, int idx)
{
  nv_object *o;
  if (lua_type(L, idx) != LUA_TUSERDATA || lua_objlen(L, idx) != sizeof(nv_object)) return -1;
  o = (nv_object *)lua_touserdata(L, idx);
  return o->magic == NV_OBJECT_MAGIC ? o->id : -1;
}

/* Pushes the live userdata of object `id` and returns 1, or pushes nothing and returns 0. */
NV_EXPORT int nv_pushexisting(lua_State *L, int id)
{
  lua_rawgeti(L, LUA_REGISTRYINDEX, NV_REG_OBJECTS);
  lua_rawgeti(L, -1, id);
  if (lua_type(L, -1) == LUA_TUSERDATA) {
    lua_remove(L, -2);
    return 1;
  }
  lua_pop(L, 2);
  return 0;
}

/* Creates the userdata of object `id` with the metatable at registry[mtref] and remembers it. */
NV_EXPORT void nv_pushnewobject(lua_State *L, int id, int mtref)
{
  nv_object *o = (nv_object *)lua_newuserdata(L, sizeof(nv_object));
  o->magic = NV_OBJECT_MAGIC;
  o->id = id;
  lua_rawgeti(L, LUA_REGISTRYINDEX, mtref);
  lua_setmetatable(L, -2);
  lua_rawgeti(L, LUA_REGISTRYINDEX, NV_REG_OBJECTS);
  lua_pushvalue(L, -2);
  lua_rawseti(L, -2, id);
  lua_pop(L, 1);
}

/* ---- class member lookup ----
** Instance metatables: __index has upvalues (class table, getters); __newindex has (setters, getters).
** Getters and setters are light userdata holding managed callbacks, called directly with the object at 1,
** the key at 2 and, for setters, the value at 3. */

static int nv_call_accessor(lua_State *L, void *p)
{
  int n = ((nv_callback)p)(L);
  if (n < 0) return lua_error(L);
  return n;
}

static int nv_nomember(lua_State *L, const char *what)
{
  int t = lua_type(L, 2);
  luaL_where(L, 1);
  if (t != LUA_TSTRING && t != LUA_TNUMBER) {
    lua_pushfstring(L, "a host object cannot be indexed with a %s key", lua_typename(L, t));
    lua_concat(L, 2);
    return lua_error(L);
  }
  lua_pushliteral(L, "field or property '");
  lua_pushvalue(L, 2);
  lua_pushstring(L, what);
  lua_concat(L, 4);
  return lua_error(L);
}

static int nv_index(lua_State *L)
{
  lua_settop(L, 2);
  lua_pushvalue(L, 2);
  lua_rawget(L, lua_upvalueindex(1));
  if (!lua_isnil(L, -1)) return 1;
  lua_pop(L, 1);
  lua_pushvalue(L, 2);
  lua_rawget(L, lua_upvalueindex(2));
  if (lua_islightuserdata(L, -1)) {
    void *p = lua_touserdata(L, -1);
    lua_pop(L, 1);
    return nv_call_accessor(L, p);
  }
  lua_pop(L, 1);
  return nv_nomember(L, "' does not exist");
}

static int nv_newindex(lua_State *L)
{
  lua_settop(L, 3);
  lua_pushvalue(L, 2);
  lua_rawget(L, lua_upvalueindex(1));
  if (lua_islightuserdata(L, -1)) {
    void *p = lua_touserdata(L, -1);
    lua_pop(L, 1);
    return nv_call_accessor(L, p);
  }
  lua_pop(L, 1);
  lua_pushvalue(L, 2);
  lua_rawget(L, lua_upvalueindex(2));
  return nv_nomember(L, lua_isnil(L, -1) ? "' does not exist" : "' is read-only");
}

/* Class tables: __index (upvalue: static getters) reads static properties, unknown keys are nil;
** __newindex (upvalues: static setters, static getters) writes them; other keys extend the class. */
static int nv_index_static(lua_State *L)
{
  lua_settop(L, 2);
  lua_pushvalue(L, 2);
  lua_rawget(L, lua_upvalueindex(1));
  if (lua_islightuserdata(L, -1)) {
    void *p = lua_touserdata(L, -1);
    lua_pop(L, 1);
    return nv_call_accessor(L, p);
  }
  lua_pushnil(L);
  return 1;
}

static int nv_newindex_static(lua_State *L)
{
  lua_settop(L, 3);
  lua_pushvalue(L, 2);
  lua_rawget(L, lua_upvalueindex(1));
  if (lua_islightuserdata(L, -1)) {
    void *p = lua_touserdata(L, -1);
    lua_pop(L, 1);
    return nv_call_accessor(L, p);
  }
  lua_pop(L, 1);
  lua_pushvalue(L, 2);
  lua_rawget(L, lua_upvalueindex(2));
  if (!lua_isnil(L, -1) && lua_type(L, 2) == LUA_TSTRING) {
    luaL_where(L, 1);
    lua_pushliteral(L, "property '");
    lua_pushvalue(L, 2);
    lua_pushliteral(L, "' is read-only");
    lua_concat(L, 4);
    return lua_error(L);
  }
  lua_pop(L, 1);
  lua_rawset(L, 1);
  return 0;
}

/* Enum tables are read-only. */
static int nv_readonly(lua_State *L)
{
  luaL_where(L, 1);
  lua_pushliteral(L, "enum values are read-only");
  lua_concat(L, 2);
  return lua_error(L);
}

/* The table at the top gets: instance __index/__newindex from (class, getters, setters) at the given
** absolute stack positions. */
NV_EXPORT void nv_setinstanceaccess(lua_State *L, int mt, int cls, int getters, int setters)
{
  lua_pushvalue(L, cls);
  lua_pushvalue(L, getters);
  lua_pushcclosure(L, nv_index, 2);
  lua_setfield(L, mt, "__index");
  lua_pushvalue(L, setters);
  lua_pushvalue(L, getters);
  lua_pushcclosure(L, nv_newindex, 2);
  lua_setfield(L, mt, "__newindex");
}

NV_EXPORT void nv_setstaticaccess(lua_State *L, int clsmeta, int sgetters, int ssetters)
{
  lua_pushvalue(L, sgetters);
  lua_pushcclosure(L, nv_index_static, 1);
  lua_setfield(L, clsmeta, "__index");
  lua_pushvalue(L, ssetters);
  lua_pushvalue(L, sgetters);
  lua_pushcclosure(L, nv_newindex_static, 2);
  lua_setfield(L, clsmeta, "__newindex");
}

NV_EXPORT void nv_setenumaccess(lua_State *L, int enummeta, int values)
{
  lua_pushvalue(L, values);
  lua_setfield(L, enummeta, "__index");
  lua_pushcfunction(L, nv_readonly);
  lua_setfield(L, enummeta, "__newindex");
}

/* ---- vector values: tables with named number fields and a shared metatable ---- */

/* Fields per kind: 0 Vector2 x y; 1 Vector3 x y z; 2 Vector4 and 3 Quaternion x y z w; 4 Color r g b a. */
static const int nv_fieldcount[] = { 2, 3, 4, 4, 4 };

/* The field names stay in the registry (nv_openlibs puts them there), so reading or building a vector
** fetches each name instead of interning it again: no hashing, and no allocation, so reading a vector
** cannot run a collection step (and with it finalizers that call into the host). */
static void nv_pushfield(lua_State *L, int kind, int i)
{
  lua_rawgeti(L, LUA_REGISTRYINDEX, NV_REG_FIELD_BASE - (kind == 4 ? 4 + i : i));
}

NV_EXPORT void nv_pushvec(lua_State *L, int kind, float x, float y, float z, float w)
{
  float v[4];
  int i, n = nv_fieldcount[kind];
  v[0] = x; v[1] = y; v[2] = z; v[3] = w;
  lua_createtable(L, 0, n);
  for (i = 0; i < n; i++) {
    nv_pushfield(L, kind, i);
    lua_pushnumber(L, v[i]);
    lua_rawset(L, -3);
  }
  lua_rawgeti(L, LUA_REGISTRYINDEX, NV_REG_VEC_BASE - kind);
  lua_setmetatable(L, -2);
}

/* Reads a vector value into out[]; returns 1 when idx is a table with all the kind's fields as numbers.
** Colours may leave out "a" (opaque). Allocates nothing (it pushes one value at a time, within the stack
** room every call has). */
NV_EXPORT int nv_tovec(lua_State *L, int idx, int kind, float *out)
{
  int i, n = nv_fieldcount[kind];
  if (lua_type(L, idx) != LUA_TTABLE) return 0;
  if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(L) + idx + 1;
  for (i = 0; i < n; i++) {
    nv_pushfield(L, kind, i);
    lua_rawget(L, idx);
    if (lua_type(L, -1) == LUA_TNUMBER) {
      out[i] = (float)lua_tonumber(L, -1);
    } else if (kind == 4 && i == 3 && lua_isnil(L, -1)) {
      out[i] = 1.0f;
    } else {
      lua_pop(L, 1);
      return 0;
    }
    lua_pop(L, 1);
  }
  return 1;
}

/* ---- state set-up ---- */

NV_EXPORT void nv_openlibs(lua_State *L, int stateid)
{
  luaL_openlibs(L);
  lua_pushinteger(L, stateid);
  lua_rawseti(L, LUA_REGISTRYINDEX, NV_REG_STATEID);
  lua_newtable(L);
  lua_newtable(L);
  lua_pushliteral(L, "v");
  lua_setfield(L, -2, "__mode");
  lua_setmetatable(L, -2);
  lua_rawseti(L, LUA_REGISTRYINDEX, NV_REG_OBJECTS);
  lua_pushcfunction(L, nv_traceback);
  lua_rawseti(L, LUA_REGISTRYINDEX, NV_REG_TRACEBACK);
  {
    static const char *const names[] = { "x", "y", "z", "w", "r", "g", "b", "a" };
    int i;
    for (i = 0; i < 8; i++) {
      lua_pushstring(L, names[i]);
      lua_rawseti(L, LUA_REGISTRYINDEX, NV_REG_FIELD_BASE - i);
    }
  }

  /* Our own C modules resolve through package.preload. */
  lua_getglobal(L, "package");
  lua_getfield(L, -1, "preload");
  if (luaopen_pb) { lua_pushcfunction(L, luaopen_pb); lua_setfield(L, -2, "pb"); }
  if (luaopen_struct) { lua_pushcfunction(L, luaopen_struct); lua_setfield(L, -2, "struct"); }
  lua_pop(L, 2);

  /* Stays at slot 1 for the state's life: see nv_fixedhandler. */
  lua_settop(L, 0);
  lua_pushcfunction(L, nv_traceback);
}

NV_EXPORT int nv_stateid(lua_State *L)
{
  int id;
  lua_rawgeti(L, LUA_REGISTRYINDEX, NV_REG_STATEID);
  id = (int)lua_tointeger(L, -1);
  lua_pop(L, 1);
  return id;
}

/* Native floor for benchmarks: the plainest number -> number C function. */
static int nv_bench_add1(lua_State *L)
{
  lua_pushnumber(L, luaL_checknumber(L, 1) + 1.0);
  return 1;
}

NV_EXPORT void nv_pushbenchfloor(lua_State *L) { lua_pushcfunction(L, nv_bench_add1); }

/* Floor for property access: a position kept in C, read as and written from a Vector3 table. */
static float nv_bench_pos[4];

static int nv_bench_getpos(lua_State *L)
{
  nv_pushvec(L, 1, nv_bench_pos[0], nv_bench_pos[1], nv_bench_pos[2], 0);
  return 1;
}

static int nv_bench_setpos(lua_State *L)
{
  if (!nv_tovec(L, 1, 1, nv_bench_pos)) return luaL_argerror(L, 1, "Vector3 expected");
  return 0;
}

/* The same position for a floor that reads and writes it as a C struct through the FFI. */
NV_EXPORT float *nv_benchposptr(void) { return nv_bench_pos; }

NV_EXPORT void nv_pushbenchpos(lua_State *L)
{
  lua_pushcfunction(L, nv_bench_getpos);
  lua_pushcfunction(L, nv_bench_setpos);
}

/* Floor for host -> Lua calls: the registry function called n times with two numbers from C. */
NV_EXPORT double nv_benchcalls(lua_State *L, int ref, int n)
{
  double sum = 0;
  int i;
  for (i = 0; i < n; i++) {
    lua_rawgeti(L, LUA_REGISTRYINDEX, ref);
    lua_pushnumber(L, i);
    lua_pushnumber(L, 1);
    if (lua_pcall(L, 2, 1, 0) != 0) { lua_pop(L, 1); return -1; }
    sum += lua_tonumber(L, -1);
    lua_pop(L, 1);
  }
  return sum;
}

/* The common host -> Lua call with numbers only, in one native call: registry function `ref` called with
** nargs numbers; up to one number result into *result. Returns the status; on error the message is left on
** top of the stack. */
NV_EXPORT int nv_callnumbers(lua_State *L, int ref, const double *args, int nargs, int nresults, double *result)
{
  int i, status, h, top = lua_gettop(L);
  if (nv_depth >= nv_max_depth) return nv_depthlimit(L);
  h = nv_fixedhandler(L);
  if (!h) { lua_rawgeti(L, LUA_REGISTRYINDEX, NV_REG_TRACEBACK); h = top + 1; }
  lua_rawgeti(L, LUA_REGISTRYINDEX, ref);
  for (i = 0; i < nargs; i++) lua_pushnumber(L, args[i]);
  nv_depth++;
  status = lua_pcall(L, nargs, nresults, h);
  nv_depth--;
  if (status != 0) {
    if (h != 1) lua_remove(L, h);
    return status;
  }
  if (nresults > 0) {
    int r = lua_gettop(L) - nresults + 1;
    if (lua_type(L, r) != LUA_TNUMBER) {
      const char *got = lua_typename(L, lua_type(L, r));
      lua_settop(L, top);
      lua_pushfstring(L, "number expected as the result, got %s", got);
      return LUA_ERRRUN;
    }
    *result = lua_tonumber(L, r);
  }
  lua_settop(L, top);
  return 0;
}

/* The same for up to three numbers passed as scalars (no argument buffer on the caller's side). The stack is
** kept by relative pops alone: this is the call a frame makes per object, where every API call counts. */
NV_EXPORT int nv_callscalars(lua_State *L, int ref, int nargs, double a, double b, double c, double *result)
{
  int status, h, t;
  if (nv_depth >= nv_max_depth) return nv_depthlimit(L);
  h = nv_fixedhandler(L);
  if (!h) { lua_rawgeti(L, LUA_REGISTRYINDEX, NV_REG_TRACEBACK); h = lua_gettop(L); }
  lua_rawgeti(L, LUA_REGISTRYINDEX, ref);
  if (nargs > 0) lua_pushnumber(L, a);
  if (nargs > 1) lua_pushnumber(L, b);
  if (nargs > 2) lua_pushnumber(L, c);
  nv_depth++;
  status = lua_pcall(L, nargs, result ? 1 : 0, h);
  nv_depth--;
  if (status != 0) {
    if (h != 1) lua_remove(L, h);
    return status;
  }
  if (result) {
    t = lua_type(L, -1);
    if (t != LUA_TNUMBER) {
      lua_settop(L, h != 1 ? -3 : -2);
      lua_pushfstring(L, "number expected as the result, got %s", lua_typename(L, t));
      return LUA_ERRRUN;
    }
    *result = lua_tonumber(L, -1);
    lua_settop(L, h != 1 ? -3 : -2);
  } else if (h != 1) {
    lua_settop(L, -2);
  }
  return 0;
}

/* lua_pcall of the function and arguments on top with the handler at `errfunc` (from nv_pcallbegin) and the
** nesting guard: what batched calls make once per batch, or once per call for values of any type. */
NV_EXPORT int nv_pcallwith(lua_State *L, int nargs, int nresults, int errfunc)
{
  int status;
  if (nv_depth >= nv_max_depth) {
    lua_settop(L, lua_gettop(L) - nargs - 1);
    return nv_depthlimit(L);
  }
  nv_depth++;
  status = lua_pcall(L, nargs, nresults, errfunc);
  nv_depth--;
  return status;
}

/* Makes the traceback handler available for calls from the current frame: returns its slot, pushing it
** when it is not at the fixed slot. */
NV_EXPORT int nv_pcallbegin(lua_State *L)
{
  if (nv_fixedhandler(L)) return 1;
  lua_rawgeti(L, LUA_REGISTRYINDEX, NV_REG_TRACEBACK);
  return lua_gettop(L);
}

/* ---- numbers-only static functions ----
** Upvalues: the managed fast function and the generic wrapper. The fast function receives the numbers and
** returns 1 with a result, 0 without, or a negative value after pushing an error. Anything else than the
** expected count of numbers goes to the generic wrapper, which gives the precise error texts. */
typedef int (*nv_fastfn)(lua_State *L, const double *args, double *result);

static int nv_fast_call(lua_State *L, int nargs)
{
  double a[4], r = 0;
  int i, s;
  if (lua_gettop(L) != nargs) goto slow;
  for (i = 0; i < nargs; i++) {
    if (lua_type(L, i + 1) != LUA_TNUMBER) goto slow;
    a[i] = lua_tonumber(L, i + 1);
  }
  s = ((nv_fastfn)lua_touserdata(L, lua_upvalueindex(1)))(L, a, &r);
  if (s > 0) { lua_pushnumber(L, r); return 1; }
  if (s == 0) return 0;
  return lua_error(L);
slow:
  lua_pushvalue(L, lua_upvalueindex(2));
  lua_insert(L, 1);
  lua_call(L, lua_gettop(L) - 1, LUA_MULTRET);
  return lua_gettop(L);
}

static int nv_fast0(lua_State *L) { return nv_fast_call(L, 0); }
static int nv_fast1(lua_State *L) { return nv_fast_call(L, 1); }
static int nv_fast2(lua_State *L) { return nv_fast_call(L, 2); }
static int nv_fast3(lua_State *L) { return nv_fast_call(L, 3); }
static int nv_fast4(lua_State *L) { return nv_fast_call(L, 4); }
static const lua_CFunction nv_fast_by_arity[] = { nv_fast0, nv_fast1, nv_fast2, nv_fast3, nv_fast4 };

/* Pushes the fast function for `nargs` numbers, falling back to the generic wrapper `slow`. */
NV_EXPORT void nv_pushfastfunction(lua_State *L, nv_fastfn fast, nv_callback slow, int nargs)
{
  lua_pushlightuserdata(L, (void *)fast);
  nv_pushcallback(L, slow);
  lua_pushcclosure(L, nv_fast_by_arity[nargs], 2);
}
