namespace Vexor.Runtime;

// The interpreter's instruction set. Every instruction is one int (the opcode) followed by its operands,
// inline in the same int array. Operand kinds are listed once per opcode, in OpInfo.KindOf below (without a
// default, so a new opcode without its kind does not compile); the rows built from it drive the disassembler
// and the transform's emit checks.
// Stack effects use "a" for the deeper and "b" for the top entry. "I" ops take int32 (kept sign-extended)
// and int64 alike where the result does not depend on the width.
internal enum Op : int
{
    Nop,            // no effect
    LdcI4,          // [i32 v] push int32 v
    LdcI8,          // [i64 v] push int64 v
    LdcR8,          // [r8 v] push float v
    Ldnull,         // push null reference
    Ldstr,          // [data string] push the string
    Dup,            // push a copy of the top slot (not for value types)
    DupVt,          // push a copy of the top value-type value (cloned)
    Pop,            // drop the top slot

    Ldloc,          // [i32 off] push frame slot off (any stack type but value types)
    LdlocVt,        // [i32 off] push a copy of the value-type value in frame slot off
    Stloc,          // [i32 off] pop into frame slot off
    Ldloca,         // [i32 off] push a managed pointer to frame slot off
    LdlocN,         // [i32 off] push the numeric part of frame slot off (int32, int64, native int, float: no reference copied)
    StlocN,         // [i32 off] pop a numeric value into frame slot off

    AddI4,          // pop b, a; push a + b (int32, wraps)
    SubI4,          // pop b, a; push a - b (int32, wraps)
    MulI4,          // pop b, a; push a * b (int32, wraps)
    DivI4,          // pop b, a; push a / b (int32; throws on b = 0 and MinValue / -1)
    DivUnI4,        // pop b, a; push a / b (uint32)
    RemI4,          // pop b, a; push a % b (int32)
    RemUnI4,        // pop b, a; push a % b (uint32)
    AndI4,          // pop b, a; push a & b
    OrI4,           // pop b, a; push a | b
    XorI4,          // pop b, a; push a ^ b
    ShlI4,          // pop b, a; push a << b (int32)
    ShrI4,          // pop b, a; push a >> b (int32, arithmetic)
    ShrUnI4,        // pop b, a; push a >>> b (int32, logical)
    NegI4,          // pop a; push -a (int32)
    NotI4,          // pop a; push ~a (int32)
    AddOvfI4,       // pop b, a; push a + b (int32, throws on overflow)
    AddOvfUnI4,     // pop b, a; push a + b (uint32, throws on overflow)
    SubOvfI4,       // pop b, a; push a - b (int32, throws on overflow)
    SubOvfUnI4,     // pop b, a; push a - b (uint32, throws on overflow)
    MulOvfI4,       // pop b, a; push a * b (int32, throws on overflow)
    MulOvfUnI4,     // pop b, a; push a * b (uint32, throws on overflow)
    AddI4Imm,       // [i32 v] top = top + v (int32, wraps)
    AddLocImm,      // [i32 off, i32 v] frame slot off = slot off + v (int32 local, wraps: i++)
    LdlocAddImm,    // [i32 off, i32 v] push int32 local off + v (fused ldloc.n, ldc, add: n - 1 as an argument)
    AddI4Flds,      // [i32 off1, i32 idx1, i32 off2, i32 idx2] push int32 field idx1 of local off1 + field idx2 of local off2 (fused ldloc.fld.n x2, add.i4)
    SubI4Flds,      // [i32 off1, i32 idx1, i32 off2, i32 idx2] the same with -
    MulI4Flds,      // [i32 off1, i32 idx1, i32 off2, i32 idx2] the same with * (this._s * this._s)
    AddI4StlocN,    // [i32 off] pop b, a; int32 local off = a + b (fused add, stloc.n)
    AddI8StlocN,    // [i32 off] pop b, a; int64 local off = a + b (fused add, stloc.n: s += x)
    AddI4LocElemI4, // [i32 s, i32 arr, i32 idx] int32 local s += element (local idx) of the int[] in local arr (s += a[i], wraps)
    AddI8LocElemI4, // [i32 s, i32 arr, i32 idx] int64 local s += element (local idx) of the int[] in local arr
    AddI4LocLoc,    // [i32 s, i32 x] int32 local s += number local x (s += x, wraps)
    AddI8LocLoc,    // [i32 s, i32 x] int64 local s += number local x
    AndI4LocImm,    // [i32 off, i32 v] push int32 local off & v (fused ldloc.n, ldc, and: i & 3)
    MulI4LocImm,    // [i32 off, i32 v] push int32 local off * v (wraps)
    RemI4LocImm,    // [i32 off, i32 v] push int32 local off % v (v is neither 0 nor -1, so it cannot throw)

    AddI8,          // pop b, a; push a + b (int64, wraps)
    SubI8,          // pop b, a; push a - b (int64)
    MulI8,          // pop b, a; push a * b (int64)
    DivI8,          // pop b, a; push a / b (int64)
    DivUnI8,        // pop b, a; push a / b (uint64)
    RemI8,          // pop b, a; push a % b (int64)
    RemUnI8,        // pop b, a; push a % b (uint64)
    AndI8,          // pop b, a; push a & b
    OrI8,           // pop b, a; push a | b
    XorI8,          // pop b, a; push a ^ b
    ShlI8,          // pop b, a; push a << b (int64; b is int32 or native int)
    ShrI8,          // pop b, a; push a >> b (int64, arithmetic)
    ShrUnI8,        // pop b, a; push a >>> b (int64, logical)
    NegI8,          // pop a; push -a (int64)
    NotI8,          // pop a; push ~a (int64)
    AddOvfI8,       // pop b, a; push a + b (int64, throws on overflow)
    AddOvfUnI8,     // pop b, a; push a + b (uint64, throws on overflow)
    SubOvfI8,       // pop b, a; push a - b (int64, throws on overflow)
    SubOvfUnI8,     // pop b, a; push a - b (uint64, throws on overflow)
    MulOvfI8,       // pop b, a; push a * b (int64, throws on overflow)
    MulOvfUnI8,     // pop b, a; push a * b (uint64, throws on overflow)

    AddR8,          // pop b, a; push a + b (float)
    SubR8,          // pop b, a; push a - b (float)
    MulR8,          // pop b, a; push a * b (float)
    DivR8,          // pop b, a; push a / b (float)
    RemR8,          // pop b, a; push IEEE-style C# remainder a % b (float)
    AddR4,          // pop b, a; push (float)(a + b): float32 arithmetic (the double result rounds exactly as float32 would)
    SubR4,          // pop b, a; push (float)(a - b)
    MulR4,          // pop b, a; push (float)(a * b)
    AddR4Flds,        // [i32 off1, i32 idx1, i32 off2, i32 idx2] push (float)(field idx1 of local off1 + field idx2 of local off2) (fused ldloc.fld.n x2, add.r4)
    SubR4Flds,        // [i32 off1, i32 idx1, i32 off2, i32 idx2] the same with -
    MulR4Flds,        // [i32 off1, i32 idx1, i32 off2, i32 idx2] the same with *
    AddR4FldLoc,        // [i32 off1, i32 idx1, i32 off2] push (float)(field idx1 of local off1 + number local off2)
    MulR4FldLoc,        // [i32 off1, i32 idx1, i32 off2] push (float)(field idx1 of local off1 * number local off2)
    AddR4FldsRun,   // [i32 a, i32 b, i32 f, i32 n] push (float)(field f+k of local a + field f+k of local b) for k = 0..n-1 (a.X + b.X, a.Y + b.Y, ... in a struct operator)
    SubR4FldsRun,   // [i32 a, i32 b, i32 f, i32 n] the same with -
    MulR4FldsRun,   // [i32 a, i32 b, i32 f, i32 n] the same with *
    AddR4FldLocRun, // [i32 a, i32 f, i32 s, i32 n] push (float)(field f+k of local a + number local s) for k = 0..n-1
    MulR4FldLocRun, // [i32 a, i32 f, i32 s, i32 n] push (float)(field f+k of local a * number local s) for k = 0..n-1 (a.X * s, a.Y * s, ...)
    DivR4,          // pop b, a; push (float)(a / b)
    NegR8,          // pop a; push -a (float)
    CkfiniteR8,     // throws ArithmeticException when top is NaN or infinite

    CeqI,           // pop b, a; push a == b (int32 or int64)
    CgtI,           // pop b, a; push a > b (signed)
    CgtUnI,         // pop b, a; push a > b (unsigned; int32 sign-extension keeps the order)
    CltI,           // pop b, a; push a < b (signed)
    CltUnI,         // pop b, a; push a < b (unsigned)
    CeqR8,          // pop b, a; push a == b (float)
    CgtR8,          // pop b, a; push a > b (float, false when unordered)
    CgtUnR8,        // pop b, a; push a > b or unordered
    CltR8,          // pop b, a; push a < b (float)
    CltUnR8,        // pop b, a; push a < b or unordered
    CeqO,           // pop b, a; push ReferenceEquals(a, b)
    CgtUnO,         // pop b, a; push a != b (references; "x != null")

    Br,             // [br t] jump to t
    BrtrueI,        // [br t] pop a; jump when a != 0
    BrfalseI,       // [br t] pop a; jump when a == 0
    BrtrueO,        // [br t] pop a; jump when a is not null
    BrfalseO,       // [br t] pop a; jump when a is null
    BeqI,           // [br t] pop b, a; jump when a == b
    BneUnI,         // [br t] pop b, a; jump when a != b
    BgeI,           // [br t] pop b, a; jump when a >= b (signed)
    BgeUnI,         // [br t] pop b, a; jump when a >= b (unsigned)
    BgtI,           // [br t] pop b, a; jump when a > b (signed)
    BgtUnI,         // [br t] pop b, a; jump when a > b (unsigned)
    BleI,           // [br t] pop b, a; jump when a <= b (signed)
    BleUnI,         // [br t] pop b, a; jump when a <= b (unsigned)
    BltI,           // [br t] pop b, a; jump when a < b (signed)
    BltUnI,         // [br t] pop b, a; jump when a < b (unsigned)
    BeqR8,          // [br t] pop b, a; jump when a == b (float)
    BneUnR8,        // [br t] pop b, a; jump when a != b or unordered
    BgeR8,          // [br t] pop b, a; jump when a >= b
    BgeUnR8,        // [br t] pop b, a; jump when a >= b or unordered
    BgtR8,          // [br t] pop b, a; jump when a > b
    BgtUnR8,        // [br t] pop b, a; jump when a > b or unordered
    BleR8,          // [br t] pop b, a; jump when a <= b
    BleUnR8,        // [br t] pop b, a; jump when a <= b or unordered
    BltR8,          // [br t] pop b, a; jump when a < b
    BltUnR8,        // [br t] pop b, a; jump when a < b or unordered
    BeqO,           // [br t] pop b, a; jump when same reference
    BneUnO,         // [br t] pop b, a; jump when different references
    Switch,         // [switch n, t0..tn-1] pop a (uint32); jump to t[a] when a < n
    BltILocImm,     // [i32 off, i32 v, br t] jump when frame slot off < v (fused loop test)
    BltILocLoc,     // [i32 a, i32 b, br t] jump when frame slot a < frame slot b (int32; fused loop test)
    BltILocLen,     // [i32 a, i32 arr, br t] jump when frame slot a < length of the array in frame slot arr (fused "i < a.Length")
    BeqILocImm,     // [i32 off, i32 v, br t] jump when frame slot off == v (int32; fused ldloc.n, ldc, beq)
    BneUnILocImm,   // [i32 off, i32 v, br t] jump when frame slot off != v
    BgeILocImm,     // [i32 off, i32 v, br t] jump when frame slot off >= v (signed)
    BgtILocImm,     // [i32 off, i32 v, br t] jump when frame slot off > v
    BleILocImm,     // [i32 off, i32 v, br t] jump when frame slot off <= v
    BeqILocLoc,     // [i32 a, i32 b, br t] jump when frame slot a == frame slot b (int32; fused ldloc.n x2, beq)
    BneUnILocLoc,   // [i32 a, i32 b, br t] jump when frame slot a != frame slot b
    BgeILocLoc,     // [i32 a, i32 b, br t] jump when frame slot a >= frame slot b (signed)
    BgtILocLoc,     // [i32 a, i32 b, br t] jump when frame slot a > frame slot b
    BleILocLoc,     // [i32 a, i32 b, br t] jump when frame slot a <= frame slot b
    BeqIImm,        // [i32 v, br t] pop a; jump when a == v (int32; fused ldc, beq: "list.Count == 16")
    BneUnIImm,      // [i32 v, br t] pop a; jump when a != v
    BgeIImm,        // [i32 v, br t] pop a; jump when a >= v (signed)
    BgtIImm,        // [i32 v, br t] pop a; jump when a > v
    BleIImm,        // [i32 v, br t] pop a; jump when a <= v
    BltIImm,        // [i32 v, br t] pop a; jump when a < v
    // A loop's step and test in one instruction: the add.loc.imm is kept where it stands and runs the test
    // instruction that follows it (the loop's entry jumps there), which it skips when the test falls through.
    AddLocImmBltILocImm, // [i32 off, i32 v] frame slot off += v (int32, wraps), then the blt.i.loc.imm that follows
    AddLocImmBltILocLoc, // [i32 off, i32 v] the same, then the blt.i.loc.loc that follows
    AddLocImmBltILocLen, // [i32 off, i32 v] the same, then the blt.i.loc.len that follows
    AddLocImmBleILocImm, // [i32 off, i32 v] the same, then the ble.i.loc.imm that follows
    AddLocImmBleILocLoc, // [i32 off, i32 v] the same, then the ble.i.loc.loc that follows
    AddLocImmBgtILocImm, // [i32 off, i32 v] the same, then the bgt.i.loc.imm that follows (counting down)
    AddLocImmBgeILocImm, // [i32 off, i32 v] the same, then the bge.i.loc.imm that follows (counting down)

    ConvI1,         // int -> int8 (truncate, sign-extend)
    ConvU1,         // int -> uint8
    ConvI2,         // int -> int16
    ConvU2,         // int -> uint16
    ConvI4,         // int -> int32 (truncate int64)
    ConvU8FromI4,   // int32 -> uint64/native int zero-extended
    ConvR4FromI,    // signed int -> float32 (rounded)
    ConvR8FromI,    // signed int -> float64
    ConvRUnFromI8,  // uint64 -> float64
    ConvI1R8,       // float -> int8
    ConvU1R8,       // float -> uint8
    ConvI2R8,       // float -> int16
    ConvU2R8,       // float -> uint16
    ConvI4R8,       // float -> int32
    ConvU4R8,       // float -> uint32
    ConvI8R8,       // float -> int64
    ConvU8R8,       // float -> uint64
    ConvR4R8,       // float -> float32 precision
    ConvOvfI1,      // signed int -> int8, throws when out of range
    ConvOvfU1,      // signed int -> uint8, checked
    ConvOvfI2,      // signed int -> int16, checked
    ConvOvfU2,      // signed int -> uint16, checked
    ConvOvfI4,      // signed int -> int32, checked
    ConvOvfU4,      // signed int -> uint32, checked
    ConvOvfU8,      // signed int -> uint64, checked
    ConvOvfUnI1,    // uint64 -> int8, checked
    ConvOvfUnU1,    // uint64 -> uint8, checked
    ConvOvfUnI2,    // uint64 -> int16, checked
    ConvOvfUnU2,    // uint64 -> uint16, checked
    ConvOvfUnI4,    // uint64 -> int32, checked
    ConvOvfUnU4,    // uint64 -> uint32, checked
    ConvOvfUnI8,    // uint64 -> int64, checked
    ConvOvfI1R8,    // float -> int8, checked
    ConvOvfU1R8,    // float -> uint8, checked
    ConvOvfI2R8,    // float -> int16, checked
    ConvOvfU2R8,    // float -> uint16, checked
    ConvOvfI4R8,    // float -> int32, checked
    ConvOvfU4R8,    // float -> uint32, checked
    ConvOvfI8R8,    // float -> int64, checked
    ConvOvfU8R8,    // float -> uint64, checked

    Ldfld,          // [i32 idx] pop hot object; push its field slot idx (not value types)
    LdfldN,         // [i32 idx] pop hot object; push the numeric field idx
    StfldN,         // [i32 idx] pop numeric value, hot object; store field idx
    LdfldVt,        // [i32 idx] pop hot object; push a copy of value-type field idx
    Ldflda,         // [i32 idx] pop hot object; push a managed pointer to field idx
    Stfld,          // [i32 idx] pop value, hot object; store field idx
    LdthisFld,      // [i32 off, i32 idx] push field idx (not a value type) of the hot object in frame slot off (fused ldarg/ldfld)
    LdlocFldN,      // [i32 off, i32 idx] push number field idx of the hot object or struct in frame slot off (fused ldloc/ldfld, no struct copy)
    LdlocFldFldN,   // [i32 off, i32 f, i32 g] push number field g of the struct in field f of the object in frame slot off (this.Position.Y: fused ldloc, ldflda, ldfld.n; no copy)
    AddFldImm,      // [i32 off, i32 f, i32 v] int32 field f of the object in frame slot off += v, wrapping (this.count++, h.hits -= 2: fused loads, add, stfld)
    DerefObj,       // pop managed pointer to a location holding a hot object/struct; push that object
    DerefObjUnder,  // the same for the entry below the top
    Ldsfld,         // [data field] push static field (runs the type initialiser first)
    LdsfldVt,       // [data field] push a copy of a value-type static field
    Ldsflda,        // [data field] push a managed pointer to a static field
    Stsfld,         // [data field] pop into a static field
    LdfldHost,      // [data field] pop host object (or pointer/struct); push host field value
    LdfldaHost,     // [data field] pop host object; push a managed pointer to the host field
    StfldHost,      // [data field] pop value, host object (or pointer to struct); store host field
    LdsfldHost,     // [data field] push host static field
    LdsfldaHost,    // [data field] push a managed pointer to a host static field
    StsfldHost,     // [data field] pop into host static field

    Newobj,         // [data method] allocate a hot object, run the hot constructor, push the object
    NewobjVt,       // [data method] make a hot struct value, run its constructor on it, push the value
    NewobjHost,     // [data call] run a host constructor with the popped arguments, push the object
    NewobjVtFields, // [data ctor] make a hot struct value whose constructor only stores its arguments: store them, push the value
    InitVtFields,   // [data ctor] the same constructor called on a pointer: pop arguments, pointer; store into the value
    NewobjVtFieldsLoc, // [data dest] the same constructor's value stored into the struct local it names: into the local's own storage, nothing pushed
    NewobjVtFieldsFld, // [data dest] the same constructor's value stored into the struct field it names of the object below the arguments: into the field's own storage; pops the object too
    NewobjVtFieldsTemp, // [data dest] the same constructor's value made in a frame temporary (it is consumed as an argument): push it
    NewDelegate,    // [data type] pop function pointer, target; push a delegate of the type
    Newarr,         // [data elem] pop length; push a new single-dimensional array
    Ldlen,          // pop array; push its length (native int)
    LdlenLoc,       // [i32 off] push the length of the array in frame slot off (fused ldloc/ldlen)
    LdelemI1,       // pop index, sbyte[]; push element
    LdelemU1,       // pop index, byte[]; push element
    LdelemBool,     // pop index, bool[]; push element
    LdelemI2,       // pop index, short[]; push element
    LdelemU2,       // pop index, ushort[]; push element
    LdelemChar,     // pop index, char[]; push element
    LdelemI4,       // pop index, int[]; push element
    LdelemI4Loc,    // [i32 arr, i32 idx] push element (frame slot idx) of the int[] in frame slot arr (fused ldloc/ldloc/ldelem)
    LdelemU4,       // pop index, uint[]; push element
    LdelemI8,       // pop index, long[]/ulong[]; push element
    LdelemR4,       // pop index, float[]; push element
    LdelemR8,       // pop index, double[]; push element
    LdelemRef,      // pop index, reference-element array; push element
    LdelemRefLoc,   // [i32 arr] pop index; push the element of the reference-element array in frame slot arr (a[i], a[i & 3]: the array load moved after a pure index)
    LdelemVt,       // pop index, hot-struct array; push a copy of the element
    LdelemAny,      // [data elem] pop index, array; push element through the array's own accessor
    StelemI1,       // pop value, index, sbyte[]/byte[]/bool[]; store
    StelemBool,     // pop value, index, bool[]; store
    StelemI2,       // pop value, index, short[]/ushort[]/char[]; store
    StelemChar,     // pop value, index, char[]; store
    StelemI4,       // pop value, index, int[]/uint[]; store
    StelemI8,       // pop value, index, long[]/ulong[]; store
    StelemR4,       // pop value, index, float[]; store
    StelemR8,       // pop value, index, double[]; store
    StelemRef,      // pop value, index, reference array; store (covariance checked by the runtime)
    StelemVt,       // pop value, index, hot-struct array; store
    StelemAny,      // [data elem] pop value, index, array; store through the array's own accessor
    Ldelema,        // [data elem] pop index, array; push a managed pointer to the element
    LdelemaExact,   // [data elem] ldelema without the readonly prefix: the array's element type must be elem (ArrayTypeMismatchException)

    LdindI1,        // pop pointer; push int8 it points to
    LdindU1,        // pop pointer; push uint8/bool
    LdindI2,        // pop pointer; push int16
    LdindU2,        // pop pointer; push uint16/char
    LdindI4,        // pop pointer; push int32/uint32
    LdindI8,        // pop pointer; push int64
    LdindR4,        // pop pointer; push float32
    LdindR8,        // pop pointer; push float64
    LdindRef,       // pop pointer; push reference
    LdindVt,        // [data type] pop pointer; push a copy of the value
    Stind,          // [data type] pop value, pointer; store through the pointer (value normalised by the transform)
    StindVt,        // [data type] pop value, pointer; store a value-type value (copied into place)
    Initobj,        // [data type] pop pointer; store the type's default value

    BoxI,           // [data type] pop integer; push it boxed as the host representation of type
    BoxR4,          // pop float; push boxed float32
    BoxR8,          // pop float; push boxed float64
    BoxVt,          // pop value-type value; push a boxed copy
    BoxNullable,    // pop nullable; push its payload or null
    BoxHotEnum,     // [data type] pop integer; push a boxed hot enum value
    UnboxI,         // [data type] pop box; push its integer payload (checks the type)
    UnboxR,         // [data type] pop box; push its float payload
    UnboxVt,        // [data type] pop box; push a copy of the value (checks the type)
    UnboxNullable,  // [data type] pop box or null; push nullable
    Unbox,          // [data type] pop box; push a managed pointer into it
    CastHot,        // [data type] check top is null or a hot object of the type; else InvalidCastException
    IsinstHot,      // [data type] replace top with null unless it is a hot object of the type
    CastHost,       // [data type] check top against a host type (hot objects by their host interfaces)
    IsinstHost,     // [data type] replace top with null unless it is an instance of the host type

    Call,           // [data method] call a hot method; arguments on the stack
    CallChecked,    // [data method] call a non-virtual hot instance method with a null check on the receiver
    CheckNullLoc,   // [i32 off] throw NullReferenceException when frame slot off holds null (the receiver check of an inlined call)
    CopyVt,         // replace the struct value on top with a copy of it (a frame temporary about to be kept)
    StlocVtInto,    // [data dest] pop a host struct value (it may be a frame temporary); copy it into the record of the local at Index
    LdlocVtTemp,    // [data dest] push a copy of the hot struct in frame slot Index, made in a frame temporary (an argument whose original may change before the call)
    LdfldVtTemp,    // [data dest] replace the object on top with a copy of its hot struct field Index, made in a frame temporary (the same)
    CallRetLoc,     // [data dest] call; the struct result is written into the storage of the local the next stloc stores it in
    CallRetFld,     // [data dest] call; the struct result is written into the storage of the field of the object below the arguments the next stfld stores it in
    CallRetTemp,    // [data dest] call; the struct result is written into a temporary of the frame (it is consumed as an argument)
    CallVirt,       // [data site] call a hot virtual/interface method: the implementation for the receiver's type, remembered by the site
    CallHost,       // [data call] call a host method through its cached invoker
    CallHostVirt,   // [data call] call a host virtual method; a hot receiver's override runs in the interpreter
    CallIntrinsic,  // [data call] operations the interpreter implements itself (typeof, nullable, async builders, ...)
    CallIndirect,   // [data sig] pop function pointer; call it with the arguments below
    Mkrefany,       // [data type] pop a managed pointer; push a typed reference to a variable of that type
    Refanyval,      // [data type] pop a typed reference; push its managed pointer (InvalidCastException unless of that type)
    Refanytype,     // pop a typed reference; push its type handle
    Jmp,            // [data method] leave this method for the hot method, which runs in this frame on the same arguments
    Ret,            // return from a method without result
    RetVal,         // pop result; return it
    RetValN,        // pop a number result; return it (the number part only: no reference is copied)
    RetLocN,        // [i32 off] return the number in frame slot off (fused ldloc.n, ret.val.n)
    AddI4RetN,      // pop b, a; return the int32 a + b (fused add.i4, ret.val.n)
    RetValVt,       // pop a hot struct result; return it, copied into the caller's destination when the call named one
    RetValVtCopy,   // the same for a value the method does not own (a variable or field read without a copy): a copy either way
    RetNewVt,       // [data ctor] return the value of a constructor that only stores its arguments: into the caller's destination when named
    Ldftn,          // [data method] push a function pointer (hot or host method)
    Ldvirtftn,      // [data method] pop object; push pointer to the override of the method for it
    Ldtoken,        // [data token] push a runtime handle (type, field or method)
    BoxAt,          // [data type, i32 depth] box the value pointed to by the managed pointer depth entries below the top (constrained calls)
    DerefAt,        // [i32 depth] replace the managed pointer depth entries below the top with the reference it points to

    Localloc,       // pop size; push an unmanaged pointer to as many zeroed bytes of this thread's stack memory
    LocallocEnter,  // entry of a method that uses localloc: stack memory of frames that returned is free again
    AddressEnter,   // entry of a method that takes the address of a variable: pointer targets of frames that returned are gone
    PtrFromRef,     // [data type] replace the managed pointer to a type on top with the unmanaged pointer to the same place (conv.u)
    PtrFromObj,     // replace the object reference on top (a string or array, pinned) with its address (conv.u)
    PtrToRef,       // [data type, i32 depth] replace the unmanaged pointer depth entries below the top with a managed pointer to a type there
    LdindPtr,       // [data type] pop unmanaged pointer; push the value of the type it points to
    StindPtr,       // [data type] pop value, unmanaged pointer; store the value (normalised by the transform) through it
    Initblk,        // [data block] pop count, byte value, address; fill count bytes
    Cpblk,          // [data block] pop count, source, destination address; copy count bytes

    Throw,          // pop exception object; throw it
    Rethrow,        // [i32 off] rethrow the exception held in frame slot off (set on catch entry)
    Leave,          // [data leave] leave protected regions: run the finally blocks in between, then jump
    Endfinally,     // end of a finally/fault block: continue the leave or the exception that ran it
    Endfilter,      // pop filter result; resume the exception search

    // Hot struct values copied into storage that exists already (struct locals, array elements).
    LdelemVtLoc,    // [i32 off] pop index, hot-struct array; copy the element into the struct local in frame slot off (into its own record)
    LdfldVtLoc,     // [i32 field, i32 off] pop hot object or struct; copy its hot-struct field into the struct local in frame slot off (into its own record): v = o.F
    CopyLocLoc,     // [i32 src, i32 dst] copy the hot struct in frame slot src into the struct local in frame slot dst (into its own record): dst = src
    ListItemVt,     // [data call] List<hot struct>[i]: pop index, list; push a copy of the element (other receivers: the host call)
    ListItemRead,   // [data call] the same, pushing the element itself for the field load that follows (read at once, never kept)
    ListItemLoc,    // [data call, i32 off] the same, the element copied into the struct local in frame slot off (into its own record)
    ListEnumCurrentLoc, // [data call, i32 off] pop pointer to a List<hot struct>.Enumerator; copy its Current into the struct local in frame slot off (other receivers: the host call)
    ListEnumMoveNext,   // [data call] pop pointer to a List<hot struct>.Enumerator; push MoveNext() (other receivers: the host call)
    CallHostArray,  // [data writer] call a System.Array member that copies, clears or fills elements; then every element of an array of hot structs it wrote owns its record
    // Host structs written into the record they are stored to (typed host calls; see Interop/HostStructs.cs).
    CallHostInto,   // [data host dest] call.host; a typed stub writes the struct result into the destination's record (a local, a field of the object below the arguments, a frame temporary)
    NewobjHostInto, // [data host dest] newobj.host of a host struct; the same
    LdelemHostTemp, // [data dest] pop index, array; push a copy of the host struct element made in a frame temporary (an argument only read)
    StelemHostVt,   // [data dest] pop value, index, array; copy the host struct value into the element (no new record)
    // end of the host struct block

    // Host structs in hot statics and returns, without new records.
    LdsfldVtTemp,   // [data static temp] push a copy of a host struct static made in a frame temporary (an argument of a typed call, only read)
    RetValHostVt,   // [data copier] pop a host struct result; return it, copied into the caller's destination when the call named one
    RetValHostVtCopy, // [data copier] the same for a value the method does not own (a variable or field read without a copy): a copy either way
    CallRetStatic,  // [data static dest] call; the host struct result is copied into the record of the hot static it is stored to next
    // end of the host struct statics and returns block

    // Call-path forms: arithmetic that leaves a leaf free of anything that can fail.
    DivI4Imm,       // [i32 v] top = top / v (int32; v is neither 0 nor -1, so it cannot throw: _b * _h / 2)
    RemI4Imm,       // [i32 v] top = top % v (int32; v is neither 0 nor -1)
    // The returns of a leaf run on its caller's frame (Prepared.LeafCode): back to the caller's next instruction.
    LeafRet,        // return from a leaf without result
    LeafRetValN,    // pop a number result; return it from a leaf (ret.val.n)
    LeafRetLocN,    // [i32 off] return the number in slot off from a leaf (ret.loc.n)
    LeafAddI4RetN,  // pop b, a; return the int32 a + b from a leaf (add.i4.ret.n)
    AddI4Fld,       // [i32 off, i32 idx] top = top + int32 field idx of the object or struct in local off (fused ldloc.fld.n, add.i4)
    SubI4Fld,       // [i32 off, i32 idx] top = top - the field
    MulI4Fld,       // [i32 off, i32 idx] top = top * the field (3 * _r * _r)
    AddR4Fld,       // [i32 off, i32 idx] top = top + float32 field idx of local off, rounded to float32
    SubR4Fld,       // [i32 off, i32 idx] the same with -
    MulR4Fld,       // [i32 off, i32 idx] the same with * (speed * this.scale)

    Count
}

internal enum OperandKind : byte { None, I32, I32x2, I32x3, I32x4, I64, R8, Branch, Data, Switch, DataI32, I32I32Branch, I32Branch }

/// <summary>Printable name, length in ints (-1 for switch), operand kind and position rule of each opcode.</summary>
internal static class OpInfo
{
    // StoresPosition: whether the loop stores the instruction's position in its frame before the instruction can
    // throw, call out or let anyone read the position (handlers, traces, Domain.CurrentStackTrace from a host
    // call); false only for the instructions in PositionFree.
    public readonly record struct Row(Op Op, string Name, int Length, OperandKind Kind, bool StoresPosition);

    // The instructions the loop runs without storing their position in the frame, because they can neither
    // throw nor call out: locals, stack and constants, unchecked arithmetic other than division, comparisons,
    // conversions without overflow checks, branches, and the returns of numbers and references. Every other
    // instruction, a new one included until it is listed here, stores its position first; a unit test holds
    // the loop's cases to this list. (Declared before Rows, which is built from it.)
    private static readonly HashSet<Op> PositionFree =
    [
        Op.Nop, Op.LdcI4, Op.LdcI8, Op.LdcR8, Op.Ldnull, Op.Ldstr, Op.Dup, Op.Pop, Op.Ldloc, Op.Stloc, Op.Ldloca, Op.LdlocN,
        Op.StlocN, Op.Ldftn,
        Op.AddI4, Op.SubI4, Op.MulI4, Op.AndI4, Op.OrI4, Op.XorI4, Op.ShlI4, Op.ShrI4, Op.ShrUnI4, Op.NegI4, Op.NotI4,
        Op.AddI4Imm, Op.LdlocAddImm, Op.AddI4StlocN, Op.AddI8StlocN, Op.AddLocImm,
        Op.AddI8, Op.SubI8, Op.MulI8, Op.AndI8, Op.OrI8, Op.XorI8, Op.ShlI8, Op.ShrI8, Op.ShrUnI8, Op.NegI8, Op.NotI8,
        Op.AddR8, Op.SubR8, Op.MulR8, Op.AddR4, Op.SubR4, Op.MulR4, Op.NegR8,
        Op.CeqI, Op.CgtI, Op.CgtUnI, Op.CltI, Op.CltUnI, Op.CeqR8, Op.CgtR8, Op.CgtUnR8, Op.CltR8, Op.CltUnR8, Op.CeqO, Op.CgtUnO,
        Op.ConvI1, Op.ConvU1, Op.ConvI2, Op.ConvU2, Op.ConvI4, Op.ConvU8FromI4, Op.ConvR4FromI, Op.ConvR8FromI, Op.ConvRUnFromI8,
        Op.ConvI1R8, Op.ConvU1R8, Op.ConvI2R8, Op.ConvU2R8, Op.ConvI4R8, Op.ConvU4R8, Op.ConvI8R8, Op.ConvU8R8, Op.ConvR4R8,
        Op.Br, Op.BrtrueI, Op.BrfalseI, Op.BrtrueO, Op.BrfalseO, Op.BeqI, Op.BneUnI, Op.BgeI, Op.BgeUnI, Op.BgtI, Op.BgtUnI,
        Op.BleI, Op.BleUnI, Op.BltI, Op.BltUnI, Op.BeqR8, Op.BneUnR8, Op.BgeR8, Op.BgeUnR8, Op.BgtR8, Op.BgtUnR8, Op.BleR8,
        Op.BleUnR8, Op.BltR8, Op.BltUnR8, Op.BeqO, Op.BneUnO, Op.Switch, Op.BltILocImm, Op.BltILocLoc,
        Op.BeqILocImm, Op.BneUnILocImm, Op.BgeILocImm, Op.BgtILocImm, Op.BleILocImm, Op.BeqILocLoc, Op.BneUnILocLoc, Op.BgeILocLoc,
        Op.BgtILocLoc, Op.BleILocLoc, Op.BeqIImm, Op.BneUnIImm, Op.BgeIImm, Op.BgtIImm, Op.BleIImm, Op.BltIImm,
        Op.AddLocImmBltILocImm, Op.AddLocImmBltILocLoc, Op.AddLocImmBleILocImm, Op.AddLocImmBleILocLoc, Op.AddLocImmBgtILocImm,
        Op.AddLocImmBgeILocImm, Op.AddI4LocLoc, Op.AddI8LocLoc, Op.AndI4LocImm, Op.MulI4LocImm,
        Op.Ret, Op.RetVal, Op.RetValN, Op.RetLocN, Op.AddI4RetN,
        Op.RemI4LocImm, Op.DivI4Imm, Op.RemI4Imm, Op.LeafRet, Op.LeafRetValN, Op.LeafRetLocN, Op.LeafAddI4RetN,
    ];

    public static readonly Row[] Rows = Build();

    private static Row[] Build()
    {
        var rows = new Row[(int)Op.Count];
        void R(Op op, OperandKind kind)
        {
            int len = kind switch
            {
                OperandKind.None => 1, OperandKind.I32 or OperandKind.Branch or OperandKind.Data => 2,
                OperandKind.I32x2 or OperandKind.I64 or OperandKind.R8 or OperandKind.DataI32 or OperandKind.I32Branch => 3,
                OperandKind.I32I32Branch or OperandKind.I32x3 => 4, OperandKind.I32x4 => 5, _ => -1,
            };
            rows[(int)op] = new Row(op, DottedName(op), len, kind, !PositionFree.Contains(op));
        }
        foreach (Op op in Enum.GetValues<Op>())
            if (op != Op.Count) R(op, KindOf(op));
        return rows;
    }

    // Every opcode is listed with its operand kind, and there is no default: an opcode missing here does not
    // compile (CS8509, an error in this build).
#pragma warning disable CS8524 // values outside the named members never reach here
    private static OperandKind KindOf(Op op) => op switch
    {
        Op.Nop or Op.Ldnull or Op.Dup or Op.DupVt or Op.Pop or Op.AddI4 or Op.SubI4 or Op.MulI4 or Op.DivI4 or Op.DivUnI4
            or Op.RemI4 or Op.RemUnI4 or Op.AndI4 or Op.OrI4 or Op.XorI4 or Op.ShlI4 or Op.ShrI4 or Op.ShrUnI4 or Op.NegI4
            or Op.NotI4 or Op.AddOvfI4 or Op.AddOvfUnI4 or Op.SubOvfI4 or Op.SubOvfUnI4 or Op.MulOvfI4 or Op.MulOvfUnI4
            or Op.AddI8 or Op.SubI8 or Op.MulI8 or Op.DivI8 or Op.DivUnI8 or Op.RemI8 or Op.RemUnI8 or Op.AndI8 or Op.OrI8
            or Op.XorI8 or Op.ShlI8 or Op.ShrI8 or Op.ShrUnI8 or Op.NegI8 or Op.NotI8 or Op.AddOvfI8 or Op.AddOvfUnI8
            or Op.SubOvfI8 or Op.SubOvfUnI8 or Op.MulOvfI8 or Op.MulOvfUnI8 or Op.AddR8 or Op.SubR8 or Op.MulR8 or Op.DivR8
            or Op.RemR8 or Op.AddR4 or Op.SubR4 or Op.MulR4 or Op.DivR4 or Op.NegR8 or Op.CkfiniteR8 or Op.CeqI or Op.CgtI
            or Op.CgtUnI or Op.CltI or Op.CltUnI or Op.CeqR8 or Op.CgtR8 or Op.CgtUnR8 or Op.CltR8 or Op.CltUnR8 or Op.CeqO
            or Op.CgtUnO or Op.ConvI1 or Op.ConvU1 or Op.ConvI2 or Op.ConvU2 or Op.ConvI4 or Op.ConvU8FromI4 or Op.ConvR4FromI
            or Op.ConvR8FromI or Op.ConvRUnFromI8 or Op.ConvI1R8 or Op.ConvU1R8 or Op.ConvI2R8 or Op.ConvU2R8 or Op.ConvI4R8
            or Op.ConvU4R8 or Op.ConvI8R8 or Op.ConvU8R8 or Op.ConvR4R8 or Op.ConvOvfI1 or Op.ConvOvfU1 or Op.ConvOvfI2
            or Op.ConvOvfU2 or Op.ConvOvfI4 or Op.ConvOvfU4 or Op.ConvOvfU8 or Op.ConvOvfUnI1 or Op.ConvOvfUnU1
            or Op.ConvOvfUnI2 or Op.ConvOvfUnU2 or Op.ConvOvfUnI4 or Op.ConvOvfUnU4 or Op.ConvOvfUnI8 or Op.ConvOvfI1R8
            or Op.ConvOvfU1R8 or Op.ConvOvfI2R8 or Op.ConvOvfU2R8 or Op.ConvOvfI4R8 or Op.ConvOvfU4R8 or Op.ConvOvfI8R8
            or Op.ConvOvfU8R8 or Op.DerefObj or Op.DerefObjUnder or Op.Ldlen or Op.LdelemI1 or Op.LdelemU1 or Op.LdelemBool
            or Op.LdelemI2 or Op.LdelemU2 or Op.LdelemChar or Op.LdelemI4 or Op.LdelemU4 or Op.LdelemI8 or Op.LdelemR4
            or Op.LdelemR8 or Op.LdelemRef or Op.LdelemVt or Op.StelemI1 or Op.StelemBool or Op.StelemI2 or Op.StelemChar
            or Op.StelemI4 or Op.StelemI8 or Op.StelemR4 or Op.StelemR8 or Op.StelemRef or Op.StelemVt or Op.LdindI1
            or Op.LdindU1 or Op.LdindI2 or Op.LdindU2 or Op.LdindI4 or Op.LdindI8 or Op.LdindR4 or Op.LdindR8 or Op.LdindRef
            or Op.BoxR4 or Op.BoxR8 or Op.BoxVt or Op.BoxNullable or Op.Refanytype or Op.Ret or Op.RetVal or Op.RetValN
            or Op.RetValVt or Op.RetValVtCopy or Op.CopyVt or Op.AddI4RetN or Op.Localloc or Op.LocallocEnter or Op.AddressEnter or Op.PtrFromObj or Op.Throw or Op.Endfinally
            or Op.Endfilter or Op.LeafRet or Op.LeafRetValN or Op.LeafAddI4RetN => OperandKind.None,
        Op.LdcI4 or Op.Ldloc or Op.LdlocVt or Op.Stloc or Op.Ldloca or Op.LdlocN or Op.StlocN or Op.AddI4Imm or Op.Ldfld
            or Op.LdfldN or Op.StfldN or Op.LdfldVt or Op.Ldflda or Op.Stfld or Op.LdlenLoc or Op.DerefAt or Op.Rethrow
            or Op.AddI4StlocN or Op.AddI8StlocN or Op.RetLocN or Op.CheckNullLoc or Op.LdelemRefLoc
            or Op.DivI4Imm or Op.RemI4Imm or Op.LeafRetLocN => OperandKind.I32,
        Op.AddLocImm or Op.AddI4LocLoc or Op.AddI8LocLoc or Op.AndI4LocImm or Op.MulI4LocImm or Op.RemI4LocImm
            or Op.AddLocImmBltILocImm or Op.AddLocImmBltILocLoc or Op.AddLocImmBltILocLen or Op.AddLocImmBleILocImm
            or Op.AddLocImmBleILocLoc or Op.AddLocImmBgtILocImm or Op.AddLocImmBgeILocImm or Op.LdthisFld or Op.LdlocFldN or Op.LdelemI4Loc or Op.LdlocAddImm
            or Op.AddI4Fld or Op.SubI4Fld or Op.MulI4Fld or Op.AddR4Fld or Op.SubR4Fld or Op.MulR4Fld => OperandKind.I32x2,
        Op.AddR4FldLoc or Op.MulR4FldLoc or Op.LdlocFldFldN or Op.AddFldImm or Op.AddI4LocElemI4 or Op.AddI8LocElemI4 => OperandKind.I32x3,
        Op.AddR4Flds or Op.SubR4Flds or Op.MulR4Flds or Op.AddI4Flds or Op.SubI4Flds or Op.MulI4Flds or Op.AddR4FldsRun
            or Op.SubR4FldsRun or Op.MulR4FldsRun or Op.AddR4FldLocRun or Op.MulR4FldLocRun => OperandKind.I32x4,
        Op.LdcI8 => OperandKind.I64,
        Op.LdcR8 => OperandKind.R8,
        Op.Br or Op.BrtrueI or Op.BrfalseI or Op.BrtrueO or Op.BrfalseO or Op.BeqI or Op.BneUnI or Op.BgeI or Op.BgeUnI
            or Op.BgtI or Op.BgtUnI or Op.BleI or Op.BleUnI or Op.BltI or Op.BltUnI or Op.BeqR8 or Op.BneUnR8 or Op.BgeR8
            or Op.BgeUnR8 or Op.BgtR8 or Op.BgtUnR8 or Op.BleR8 or Op.BleUnR8 or Op.BltR8 or Op.BltUnR8 or Op.BeqO
            or Op.BneUnO => OperandKind.Branch,
        Op.Ldstr or Op.Ldsfld or Op.LdsfldVt or Op.Ldsflda or Op.Stsfld or Op.LdfldHost or Op.LdfldaHost or Op.StfldHost
            or Op.LdsfldHost or Op.LdsfldaHost or Op.StsfldHost or Op.Newobj or Op.NewobjVt or Op.NewobjHost
            or Op.NewobjVtFields or Op.InitVtFields or Op.NewobjVtFieldsLoc or Op.NewobjVtFieldsFld or Op.NewobjVtFieldsTemp or Op.NewDelegate or Op.Newarr or Op.LdelemAny
            or Op.StelemAny or Op.Ldelema or Op.LdelemaExact or Op.LdindVt or Op.Stind or Op.StindVt or Op.Initobj or Op.BoxI
            or Op.BoxHotEnum or Op.UnboxI or Op.UnboxR or Op.UnboxVt or Op.UnboxNullable or Op.Unbox or Op.CastHot
            or Op.IsinstHot or Op.CastHost or Op.IsinstHost or Op.Call or Op.CallChecked or Op.CallRetLoc or Op.CallRetFld
            or Op.CallRetTemp or Op.LdlocVtTemp or Op.LdfldVtTemp or Op.StlocVtInto or Op.CallVirt or Op.CallHost or Op.CallHostVirt or Op.CallIntrinsic or Op.CallIndirect
            or Op.Mkrefany or Op.Refanyval or Op.Jmp or Op.RetNewVt or Op.Ldftn or Op.Ldvirtftn or Op.Ldtoken or Op.PtrFromRef
            or Op.LdindPtr or Op.StindPtr or Op.Initblk or Op.Cpblk or Op.Leave => OperandKind.Data,
        Op.CallHostInto or Op.NewobjHostInto or Op.LdelemHostTemp or Op.StelemHostVt => OperandKind.Data,
        Op.LdsfldVtTemp or Op.RetValHostVt or Op.RetValHostVtCopy or Op.CallRetStatic => OperandKind.Data,
        Op.Switch => OperandKind.Switch,
        Op.LdelemVtLoc => OperandKind.I32,
        Op.CopyLocLoc or Op.LdfldVtLoc => OperandKind.I32x2,
        Op.ListItemVt or Op.ListItemRead or Op.CallHostArray => OperandKind.Data,
        Op.ListItemLoc or Op.ListEnumCurrentLoc => OperandKind.DataI32,
        Op.ListEnumMoveNext => OperandKind.Data,
        Op.BoxAt or Op.PtrToRef => OperandKind.DataI32,
        Op.BltILocImm or Op.BltILocLoc or Op.BltILocLen or Op.BeqILocImm or Op.BneUnILocImm or Op.BgeILocImm or Op.BgtILocImm
            or Op.BleILocImm or Op.BeqILocLoc or Op.BneUnILocLoc or Op.BgeILocLoc or Op.BgtILocLoc or Op.BleILocLoc => OperandKind.I32I32Branch,
        Op.BeqIImm or Op.BneUnIImm or Op.BgeIImm or Op.BgtIImm or Op.BleIImm or Op.BltIImm => OperandKind.I32Branch,
        Op.Count => throw new ArgumentOutOfRangeException(nameof(op), "Op.Count is not an opcode."),
    };
#pragma warning restore CS8524

    /// <summary>"LdlocVt" → "ldloc.vt", "BgeUnR8" → "bge.un.r8".</summary>
    public static string DottedName(Op op)
    {
        var s = op.ToString();
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (i > 0 && (char.IsUpper(c) || (char.IsDigit(c) && !char.IsDigit(s[i - 1]) && !char.IsUpper(s[i - 1])))) sb.Append('.');
            sb.Append(char.ToLowerInvariant(c));
        }
        return sb.ToString();
    }

    /// <summary>Length in ints of the instruction at <paramref name="ip"/>.</summary>
    public static int LengthAt(int[] code, int ip)
    {
        var row = Rows[code[ip]];
        return row.Length >= 0 ? row.Length : 2 + code[ip + 1];
    }

    /// <summary>One line per instruction, like an IL listing.</summary>
    public static string Disassemble(int[] code, object?[] data)
    {
        var sb = new System.Text.StringBuilder();
        for (int ip = 0; ip < code.Length; ip += LengthAt(code, ip))
        {
            var row = Rows[code[ip]];
            sb.Append(ip.ToString("D4")).Append(": ").Append(row.Name);
            switch (row.Kind)
            {
                case OperandKind.I32: case OperandKind.Branch: sb.Append(' ').Append(code[ip + 1]); break;
                case OperandKind.I32x2: sb.Append(' ').Append(code[ip + 1]).Append(", ").Append(code[ip + 2]); break;
                case OperandKind.I32x3: sb.Append(' ').Append(code[ip + 1]).Append(", ").Append(code[ip + 2]).Append(", ").Append(code[ip + 3]); break;
                case OperandKind.I32x4:
                    sb.Append(' ').Append(code[ip + 1]).Append(", ").Append(code[ip + 2]).Append(", ").Append(code[ip + 3]).Append(", ").Append(code[ip + 4]);
                    break;
                case OperandKind.I64: sb.Append(' ').Append(((long)code[ip + 2] << 32) | (uint)code[ip + 1]); break;
                case OperandKind.R8: sb.Append(' ').Append(BitConverter.Int64BitsToDouble(((long)code[ip + 2] << 32) | (uint)code[ip + 1])); break;
                case OperandKind.Data: sb.Append(' ').Append(data[code[ip + 1]]); break;
                case OperandKind.DataI32: sb.Append(' ').Append(data[code[ip + 1]]).Append(", ").Append(code[ip + 2]); break;
                case OperandKind.I32Branch: sb.Append(' ').Append(code[ip + 1]).Append(" -> ").Append(code[ip + 2]); break;
                case OperandKind.I32I32Branch: sb.Append(' ').Append(code[ip + 1]).Append(", ").Append(code[ip + 2]).Append(" -> ").Append(code[ip + 3]); break;
                case OperandKind.Switch:
                    sb.Append(" (");
                    for (int i = 0; i < code[ip + 1]; i++) sb.Append(i > 0 ? ", " : "").Append(code[ip + 2 + i]);
                    sb.Append(')');
                    break;
            }
            sb.AppendLine();
        }
        return sb.ToString();
    }
}
