#!/usr/bin/env python3
"""Writes content/Scenes/FpvRaceYard.scene.json: the night race yard with eight numbered gates.

Run from the repository root: python3 tools/scenes/make_race_yard.py
The course is the GATES table; everything else (gate yaw, racing line, gantry under the high gate) follows from it.
"""
import json
import math
import os

# Centre of each gate's opening (x, y, z), opening width and height, in course order.
GATES = [
    ((0.0, 2.2, 4.0), 3.0, 2.2),
    ((2.0, 2.6, 16.0), 3.0, 2.2),
    ((12.0, 6.5, 22.0), 3.0, 2.2),    # climb: high gate on a container stack, in a right turn
    ((22.0, 4.0, 24.0), 3.0, 2.2),
    ((18.0, 1.1, 40.0), 3.0, 1.4),    # dive: low gate after the left hairpin
    ((-4.0, 3.0, 50.0), 3.0, 2.2),
    ((-24.0, 2.5, 16.0), 3.0, 2.2),
    ((-12.0, 2.2, -6.0), 3.0, 2.2),   # finish after the long straight, then left towards the start again
]
HIGH_GATE = 2
START = (0.0, 0.08, -3.0)
BAR = 0.2            # frame bar thickness
TRIGGER_DEPTH = 0.5
STACK_TOP = 5.2      # two containers of 2.6 m

FRAME_COLOR = "#E2661C"
FRAME_GLOW = "#2A1004"
MARKER_COLOR = "#6CFFC0"
MARKER_GLOW = "#3CF0A0"
DIGIT_COLOR = "#FFE9B0"
DIGIT_GLOW = "#FFC850"

SEGMENTS = {
    0: "abcdef", 1: "bc", 2: "abged", 3: "abgcd", 4: "fgbc",
    5: "afgcd", 6: "afgedc", 7: "abc", 8: "abcdefg", 9: "abcdfg",
}

objects = []


def r(v):
    return round(v, 3)


def vec(v):
    return [r(c) for c in v]


def add(name, parent=None, position=None, rotation=None, scale=None, primitive=None, components=None, light=None, active=None):
    o = {"name": name}
    if parent:
        o["parent"] = parent
    if position is not None:
        o["position"] = vec(position)
    if rotation is not None:
        o["rotation"] = vec(rotation)
    if scale is not None:
        o["scale"] = vec(scale)
    if active is not None:
        o["active"] = active
    if primitive is not None:
        o["primitive"] = primitive
    if light is not None:
        o["light"] = light
    if components is not None:
        o["components"] = components
    objects.append(o)
    return o


def prim(shape, color, material, glow=None):
    if glow is None:
        return {"shape": shape, "color": color, "material": material}
    return {"shape": shape, "color": color, "material": {"name": material, "emissionColor": glow}}


def box_collider(size=None, trigger=False):
    fields = {}
    if size is not None:
        fields["size"] = vec(size)
    if trigger:
        fields["isTrigger"] = True
    return {"type": "BoxCollider", "fields": fields} if fields else {"type": "BoxCollider"}


def catmull(p0, p1, p2, p3, t):
    return tuple(
        0.5 * ((d - a + 3 * b - 3 * c) * t ** 3 + (2 * b + (c - a) * t + (2 * a - 5 * b + 4 * c - d) * t ** 2))
        for a, b, c, d in zip(p0, p1, p2, p3))


def resample_loop(points, samples):
    n = len(points)
    out = []
    for i in range(samples):
        u = i / samples * n
        k = math.floor(u)
        t = u - k
        d = k % n
        out.append(catmull(points[(d - 1) % n], points[d], points[(d + 1) % n], points[(d + 2) % n], t))
    return out


def yaw_of(dx, dz):
    return math.degrees(math.atan2(dx, dz))


# --- environment (as the flight lab) ---------------------------------------------------------------------------
add("Yard Environment", components=[{"type": "SceneEnvironment", "fields": {
    "ambientColor": "#1C2230", "fog": True, "fogColor": "#141A26", "fogStart": 35, "fogEnd": 150,
    "skyTopColor": "#03050C", "skyHorizonColor": "#1E2638"}}])
add("Moonlight", rotation=(38, -35, 0), light={"kind": "Directional", "color": "#9FB4D8", "intensity": 0.55})
add("Ground", position=(0, 0, 23), scale=(10, 1, 10), primitive=prim("Plane", "#34383D", "Asphalt"),
    components=[{"type": "GroundPlane"}])
add("Concrete Apron", position=(-6, 0.004, 20), scale=(40, 0.008, 64), primitive=prim("Cube", "#55585B", "Concrete"))

# --- start box --------------------------------------------------------------------------------------------------
sx, _, sz = START
for i, dz in enumerate((-1.5, 1.5)):
    add(f"Marking Start Box {i}", position=(sx, 0.012, sz + dz), scale=(3.2, 0.004, 0.15), primitive=prim("Cube", "#E8E8E8", "Paint"))
for i, dx in enumerate((-1.6, 1.6)):
    add(f"Marking Start Side {i}", position=(sx + dx, 0.012, sz), scale=(0.15, 0.004, 3.15), primitive=prim("Cube", "#E8E8E8", "Paint"))
for i in range(4):
    # chequered start line ahead of the box
    add(f"Marking Start Line {i}", position=(sx - 1.2 + i * 0.8, 0.013, sz + 1.9), scale=(0.4, 0.004, 0.4),
        primitive=prim("Cube", "#F2F2F2" if i % 2 == 0 else "#1A1A1A", "Paint"))

# --- racing line on the ground along the closed spline through the gates ------------------------------------------
centres = [g[0] for g in GATES]
line = resample_loop(centres, 72)
for i, p in enumerate(line):
    q = line[(i + 1) % len(line)]
    yaw = yaw_of(q[0] - p[0], q[2] - p[2])
    add(f"Racing Line {i}", position=(p[0], 0.012, p[2]), rotation=(0, yaw, 0), scale=(0.14, 0.004, 0.8),
        primitive=prim("Cube", "#C9A227", "Paint"))

# --- gates ------------------------------------------------------------------------------------------------------
def segment_boxes(digit, w=0.5, h=0.8, t=0.09):
    hw, hh = w / 2, h / 2
    boxes = {
        "a": ((0, hh), (w, t)), "g": ((0, 0), (w, t)), "d": ((0, -hh), (w, t)),
        "f": ((-hw, hh / 2), (t, hh)), "b": ((hw, hh / 2), (t, hh)),
        "e": ((-hw, -hh / 2), (t, hh)), "c": ((hw, -hh / 2), (t, hh)),
    }
    return [(s, boxes[s]) for s in SEGMENTS[digit]]


for index, ((cx, cy, cz), width, height) in enumerate(GATES):
    prev_c = centres[index - 1]
    next_c = centres[(index + 1) % len(centres)]
    yaw = yaw_of(next_c[0] - prev_c[0], next_c[2] - prev_c[2])
    gate = f"Gate {index}"
    add(gate, position=(cx, cy, cz), rotation=(0, yaw, 0), components=[
        {"type": "RaceGate", "fields": {"gateIndex": index}},
        box_collider((width, height, TRIGGER_DEPTH), trigger=True),
    ])
    hw, hh = width / 2, height / 2
    base = (STACK_TOP if index == HIGH_GATE else 0.0) - cy   # local y of the posts' feet
    top = hh + BAR
    post_h = top - base
    frame = prim("Cube", FRAME_COLOR, "Paint", FRAME_GLOW)
    for side, sgn in (("Left", -1), ("Right", 1)):
        add(f"Post {side}", parent=gate, position=(sgn * (hw + BAR / 2), base + post_h / 2, 0), scale=(BAR, post_h, BAR),
            primitive=frame, components=[box_collider()])
    add("Top Bar", parent=gate, position=(0, hh + BAR / 2, 0), scale=(width + 2 * BAR, BAR, BAR), primitive=frame,
        components=[box_collider()])
    if -hh - base > 0.25:
        add("Bottom Bar", parent=gate, position=(0, -hh - BAR / 2, 0), scale=(width + 2 * BAR, BAR, BAR), primitive=frame,
            components=[box_collider()])

    # the gate's number, facing the pilot who approaches it
    board_y = top + 0.65
    add("Number Board", parent=gate, position=(0, board_y, 0), scale=(0.9, 1.15, 0.06), primitive=prim("Cube", "#15181D", "Metal"))
    add("Number Board Stand", parent=gate, position=(0, top + 0.04, 0), scale=(0.12, 0.12, 0.06), primitive=prim("Cube", "#15181D", "Metal"))
    for s, ((x, y), (sw, sh)) in segment_boxes(index):
        for face, z in (("Front", -0.045), ("Back", 0.045)):
            # seen from behind the digits are mirrored; the x flip keeps them readable both ways
            xs = x if face == "Front" else -x
            add(f"Digit {face} {s}", parent=gate, position=(xs, board_y + y, z), scale=(sw, sh, 0.03),
                primitive=prim("Cube", DIGIT_COLOR, "Lamp", DIGIT_GLOW))

    # lit while this is the gate to fly next
    marker = f"{gate}/Next Marker"
    add("Next Marker", parent=gate, active=False)
    glow = prim("Cube", MARKER_COLOR, "Lamp", MARKER_GLOW)
    inner = 0.05
    add("Glow Top", parent=marker, position=(0, hh - inner / 2, -BAR / 2 - 0.02), scale=(width, inner, 0.04), primitive=glow)
    add("Glow Bottom", parent=marker, position=(0, -hh + inner / 2, -BAR / 2 - 0.02), scale=(width, inner, 0.04), primitive=glow)
    add("Glow Left", parent=marker, position=(-hw + inner / 2, 0, -BAR / 2 - 0.02), scale=(inner, height, 0.04), primitive=glow)
    add("Glow Right", parent=marker, position=(hw - inner / 2, 0, -BAR / 2 - 0.02), scale=(inner, height, 0.04), primitive=glow)
    add("Beacon", parent=marker, position=(0, board_y + 0.85, 0), scale=(0.32, 0.32, 0.32), primitive=prim("Sphere", MARKER_COLOR, "Lamp", MARKER_GLOW))
    add("Beacon Light", parent=marker, position=(0, 0, -0.6), light={"kind": "Point", "color": MARKER_COLOR, "intensity": 1.6, "range": 7})

# container stack under the high gate, long side across the track
(hx, _, hz), _, _ = GATES[HIGH_GATE]
pc, nc = centres[HIGH_GATE - 1], centres[HIGH_GATE + 1]
high_yaw = yaw_of(nc[0] - pc[0], nc[2] - pc[2])
for level, color in enumerate(("#2F4F7A", "#8E3B2E")):
    add(f"Gate {HIGH_GATE} Stack {level}", position=(hx, 1.3 + 2.6 * level, hz), rotation=(0, high_yaw + 90, 0),
        scale=(2.44, 2.6, 6.06), primitive=prim("Cube", color, "Container"), components=[box_collider()])

# --- scenery ----------------------------------------------------------------------------------------------------
def container(name, x, z, yaw, color, level=0):
    add(name, position=(x, 1.3 + 2.6 * level, z), rotation=(0, yaw, 0), scale=(2.44, 2.6, 6.06),
        primitive=prim("Cube", color, "Container"), components=[box_collider()])


# inside the loop and beyond its corners, clear of the racing line
container("Container Green 1", 2, 30, 0, "#3E6B45")
container("Container Orange 1", 5, 30, 0, "#B8652A")
container("Container Grey 1", 3.5, 30, 0, "#707880", level=1)
container("Container Yellow 1", -10, 26, 90, "#B89A2A")
container("Container Blue 1", -10, 23.4, 90, "#27476E")
container("Container Red 1", 26, 54, 0, "#A24A33")
container("Container Blue 2", -25, 54, 90, "#2F5A8A")

add("Race Control", position=(14, 2.0, -4), scale=(6, 4, 5), primitive=prim("Cube", "#6B6358", "Cladding"), components=[box_collider()])
add("Race Control Roof", position=(14, 4.15, -4), scale=(6.4, 0.3, 5.4), primitive=prim("Cube", "#2B2F36", "Metal"))
for i, x in enumerate((12.2, 14.0, 15.8)):
    add(f"Race Control Window {i}", position=(x, 2.6, -6.52), scale=(1.4, 0.9, 0.05), primitive=prim("Cube", "#FFE7B0", "Glow", "#B08A48"))
add("Timing Board", position=(14, 5.2, -6.4), scale=(4.2, 1.2, 0.12), primitive=prim("Cube", "#101317", "Metal"))
add("Timing Board Glow", position=(14, 5.2, -6.48), scale=(3.8, 0.8, 0.02), primitive=prim("Cube", "#9FE8FF", "Glow", "#1E6A80"))

for i, ((cx, _, cz), width, _) in enumerate(GATES):
    # a tyre stack beside each gate, on alternate sides, marks the gate from the ground
    pc, nc = centres[i - 1], centres[(i + 1) % len(centres)]
    a = math.atan2(nc[0] - pc[0], nc[2] - pc[2])
    side = 1 if i % 2 == 0 else -1
    off = side * (width / 2 + 1.4)
    x, z = cx + off * math.cos(a), cz - off * math.sin(a)
    add(f"Tyre Stack {i}", position=(x, 0.45, z), scale=(0.8, 0.9, 0.8), primitive=prim("Cylinder", "#141414", "Rubber"),
        components=[{"type": "CapsuleCollider", "fields": {"radius": 0.5, "height": 1.0}}])
    add(f"Tyre Stack {i} Band", position=(x, 0.7, z), scale=(0.82, 0.12, 0.82), primitive=prim("Cylinder", "#E8E8E8", "Paint"))

# --- fence (as the flight lab) ------------------------------------------------------------------------------------
def fence(index, centre, size, posts):
    add(f"Fence {index}", position=centre, scale=size, primitive=prim("Cube", "#6F7A73A0", "FenceMesh"), components=[box_collider()])
    for i, p in enumerate(posts):
        add(f"Fence {index} Post {i}", position=(p[0], 1.25, p[1]), scale=(0.12, 2.5, 0.12), primitive=prim("Cylinder", "#9AA3A0", "Metal"))


fence(0, (0, 1.1, 58), (60, 2.2, 0.08), [(-30 + 5 * i, 58) for i in range(13)])
fence(1, (0, 1.1, -12), (60, 2.2, 0.08), [(-30 + 5 * i, -12) for i in range(13)])
fence(2, (30, 1.1, 23), (0.08, 2.2, 70), [(30, -12 + 5 * i) for i in range(15)])
fence(3, (-30, 1.1, 23), (0.08, 2.2, 70), [(-30, -12 + 5 * i) for i in range(15)])

# --- floodlights --------------------------------------------------------------------------------------------------
def floodlight(name, x, z, aim_yaw):
    add(f"Floodlight {name} Mast", position=(x, 4.5, z), scale=(0.25, 9, 0.25), primitive=prim("Cylinder", "#8A9096", "Metal"),
        components=[{"type": "CapsuleCollider"}])
    add(f"Floodlight {name} Head", position=(x, 9.1, z), rotation=(30, aim_yaw, 0), scale=(1.2, 0.5, 0.35), primitive=prim("Cube", "#30343A", "Metal"))
    add(f"Floodlight {name} Lamp", position=(x, 9.0, z), rotation=(30, aim_yaw, 0), scale=(1.05, 0.38, 0.05),
        primitive=prim("Cube", "#FFF6DC", "Lamp", "#FFF1C8"))
    add(f"Floodlight {name}", position=(x, 8.6, z), light={"kind": "Point", "color": "#FFE2B8", "intensity": 3.2, "range": 30})


floodlight("North West", -26, 52, 140)
floodlight("North East", 22, 50, 220)
floodlight("West", -28, 32, 90)
floodlight("South West", -24, -8, 40)
floodlight("Start", 6, -8, -20)
floodlight("East", 25, 14, 270)

# --- drone, pilot and presentation (as the flight lab) ------------------------------------------------------------
add_drone = {"name": "Drone", "prefab": "Drones/StarterQuad", "position": vec(START)}
objects.append(add_drone)
add("Pilot Input", components=[{"type": "RcInput", "fields": {"drone": "Drone"}}, {"type": "TouchFlightInput"}, {"type": "CalibrationFailsafeHud"}])
add("Camera Rig", components=[{"type": "DroneCameraRig", "fields": {"drone": "Drone", "chaseOffset": [1.4, 1.0, -2.4]}}])
add("FPV Reference", components=[{"type": "FpvReferenceOsd"}])
add("Telemetry", components=[
    {"type": "FlightRecorderBehaviour", "fields": {"drone": "Drone"}},
    {"type": "ReplayGhostBehaviour", "fields": {"recorder": "Telemetry", "sourceDrone": "Drone"}},
    {"type": "FlightTelemetryHud", "fields": {"drone": "Drone", "input": "Pilot Input", "recorder": "Telemetry", "replay": "Telemetry"}},
])
add("Flight Scene", components=[
    {"type": "WaypointAutopilot", "fields": {"drone": "Drone", "input": "Pilot Input"}},
    {"type": "RuntimePerformanceMetrics", "fields": {"showReadout": False}},
    {"type": "SimulatorMenuController", "fields": {"showAtStartup": True}},
    {"type": "RaceTrackProgress", "fields": {"totalGates": len(GATES)}},
    {"type": "RadioSetupHud", "fields": {"input": "Pilot Input"}},
    {"type": "CrashRecovery", "fields": {"drone": "Drone", "input": "Pilot Input", "hud": "Telemetry"}},
    {"type": "FlightStartCard", "fields": {"input": "Pilot Input"}},
])

root = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
out = os.path.join(root, "content", "Scenes", "FpvRaceYard.scene.json")
with open(out, "w", encoding="utf-8") as f:
    f.write('{\n  "objects": [\n')
    f.write(",\n".join("    " + json.dumps(o, separators=(", ", ": ")) for o in objects))
    f.write("\n  ]\n}\n")
print(f"{out}: {len(objects)} objects")
