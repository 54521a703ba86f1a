#!/usr/bin/python3
"""BlueZ on a private bus for the sensor tests: python-dbusmock's bluez5 template, an adapter, and one device per
argument (ADDRESS=KIND with KIND ftms, csc, power or hr, or several joined by "+") offering each service with a
notifying measurement. KIND trainer is a fitness machine with a control point that keeps every write and answers
each with an indication (success unless told otherwise), and a machine status.

Prints the bus address, then "ready", and then takes commands on standard input, answering "ok" to each:
  notify ADDRESS HEX     the device's (first) measurement notifies these bytes; ADDRESS/KIND names another
  disconnect ADDRESS     the device drops its connection
  writes ADDRESS         prints every write to the trainer's control point so far, in hex, joined by commas
  reply ADDRESS OP CODE  the trainer answers op code OP (hex) with result CODE from now on; 0: no answer at all
  status ADDRESS HEX     the trainer's machine status notifies these bytes
  quit
"""
import subprocess
import sys

import dbus
import dbusmock

SERVICES = {
    "ftms": ("00001826-0000-1000-8000-00805f9b34fb", "00002ad2-0000-1000-8000-00805f9b34fb"),
    "csc": ("00001816-0000-1000-8000-00805f9b34fb", "00002a5b-0000-1000-8000-00805f9b34fb"),
    "power": ("00001818-0000-1000-8000-00805f9b34fb", "00002a63-0000-1000-8000-00805f9b34fb"),
    "hr": ("0000180d-0000-1000-8000-00805f9b34fb", "00002a37-0000-1000-8000-00805f9b34fb"),
}
SERVICES["trainer"] = SERVICES["ftms"]
CONTROL_POINT = "00002ad9-0000-1000-8000-00805f9b34fb"
MACHINE_STATUS = "00002ada-0000-1000-8000-00805f9b34fb"
# runs inside the mock: keeps the write, then indicates the answer the test set for its op code (1, success, unless told)
WRITE_VALUE = (
    "props = self.props['org.bluez.GattCharacteristic1']\n"
    "props['Writes'] = dbus.Array(list(props.get('Writes', [])) + [bytes(args[0]).hex()], signature='s')\n"
    "replies = dict(r.split(':') for r in props.get('Replies', []))\n"
    "code = int(replies.get('%02x' % args[0][0], '1'))\n"
    "if code:\n"
    "    self.UpdateProperties('org.bluez.GattCharacteristic1', {'Value': dbus.Array([0x80, args[0][0], code], signature='y')})\n"
)
CHAR = "org.bluez.GattCharacteristic1"


def main():
    daemon = subprocess.Popen(["dbus-daemon", "--session", "--nofork", "--print-address=1"], stdout=subprocess.PIPE, text=True)
    address = daemon.stdout.readline().strip()
    mock = subprocess.Popen([sys.executable, "-m", "dbusmock", "--session", "--template", "bluez5"],
                            env={"DBUS_SESSION_BUS_ADDRESS": address}, stdout=subprocess.DEVNULL)
    try:
        bus = dbus.bus.BusConnection(address)
        wait_for(bus)
        bluez = dbus.Interface(bus.get_object("org.bluez", "/"), "org.bluez.Mock")
        bluez.AddAdapter("hci0", "test adapter")
        characteristics = {}
        for n, spec in enumerate(sys.argv[1:]):
            device_address, kinds = spec.split("=")
            kinds = kinds.split("+")
            path = bluez.AddDevice("hci0", device_address, f"{kinds[0].upper()} {n + 1}")
            device = bus.get_object("org.bluez", path)
            device.UpdateProperties("org.bluez.Device1", {
                "UUIDs": dbus.Array([SERVICES[k][0] for k in kinds], signature="s"),
                "ServicesResolved": True,
            }, dbus_interface=dbusmock.MOCK_IFACE)
            for m, kind in enumerate(kinds):
                service_uuid, char_uuid = SERVICES[kind]
                service_path = f"{path}/service{0x10 + m * 0x10:04x}"
                device.AddObject(service_path, "org.bluez.GattService1",
                                 {"UUID": service_uuid, "Device": dbus.ObjectPath(path), "Primary": True}, [],
                                 dbus_interface=dbusmock.MOCK_IFACE)
                char_path = f"{service_path}/char{0x11 + m * 0x10:04x}"
                device.AddObject(char_path, CHAR, {
                    "UUID": char_uuid,
                    "Service": dbus.ObjectPath(service_path),
                    "Value": dbus.Array([], signature="y"),
                    "Notifying": False,
                    "Flags": dbus.Array(["notify"], signature="s"),
                }, [
                    ("StartNotify", "", "", f"self.UpdateProperties('{CHAR}', {{'Notifying': dbus.Boolean(True, variant_level=1)}})"),
                    ("StopNotify", "", "", f"self.UpdateProperties('{CHAR}', {{'Notifying': dbus.Boolean(False, variant_level=1)}})"),
                ], dbus_interface=dbusmock.MOCK_IFACE)
                characteristics[f"{device_address}/{kind}"] = (path, char_path)
                if m == 0:
                    characteristics[device_address] = (path, char_path)
                if kind == "trainer":
                    characteristics[f"{device_address}/control"] = (path, add_char(device, service_path, 0x21, CONTROL_POINT, WRITE_VALUE))
                    characteristics[f"{device_address}/status"] = (path, add_char(device, service_path, 0x31, MACHINE_STATUS, None))

        print(address, flush=True)
        print("ready", flush=True)
        for line in sys.stdin:
            words = line.split()
            if not words:
                continue
            if words[0] == "quit":
                break
            path, char_path = characteristics[words[1]]
            control = characteristics.get(f"{words[1]}/control", (None, None))[1]
            if words[0] == "writes":
                writes = bus.get_object("org.bluez", control).Get(CHAR, "Writes", dbus_interface=dbus.PROPERTIES_IFACE)
                print(",".join(str(w) for w in writes), flush=True)
            elif words[0] == "reply":
                obj = bus.get_object("org.bluez", control)
                replies = [str(r) for r in obj.Get(CHAR, "Replies", dbus_interface=dbus.PROPERTIES_IFACE)]
                replies.append(f"{int(words[2], 16):02x}:{int(words[3])}")
                obj.UpdateProperties(CHAR, {"Replies": dbus.Array(replies, signature="s")}, dbus_interface=dbusmock.MOCK_IFACE)
            elif words[0] == "status":
                status = characteristics[f"{words[1]}/status"][1]
                bus.get_object("org.bluez", status).UpdateProperties(CHAR, {"Value": dbus.Array(bytes.fromhex(words[2]), signature="y")}, dbus_interface=dbusmock.MOCK_IFACE)
            elif words[0] == "notify":
                value = dbus.Array(bytes.fromhex(words[2]), signature="y")
                bus.get_object("org.bluez", char_path).UpdateProperties(CHAR, {"Value": value}, dbus_interface=dbusmock.MOCK_IFACE)
            elif words[0] == "disconnect":
                dbus.Interface(bus.get_object("org.bluez", path), "org.bluez.Device1").Disconnect()
            print("ok", flush=True)
    finally:
        mock.terminate()
        daemon.terminate()


def add_char(device, service_path, handle, uuid, write_code):
    char_path = f"{service_path}/char{handle:04x}"
    methods = [
        ("StartNotify", "", "", f"self.UpdateProperties('{CHAR}', {{'Notifying': dbus.Boolean(True, variant_level=1)}})"),
        ("StopNotify", "", "", f"self.UpdateProperties('{CHAR}', {{'Notifying': dbus.Boolean(False, variant_level=1)}})"),
    ]
    if write_code:
        methods.append(("WriteValue", "aya{sv}", "", write_code))
    properties = {
        "UUID": uuid,
        "Service": dbus.ObjectPath(service_path),
        "Value": dbus.Array([], signature="y"),
        "Notifying": False,
        "Flags": dbus.Array(["write", "indicate"] if write_code else ["notify"], signature="s"),
    }
    if write_code:
        # the mock's own bookkeeping, read back by the commands
        properties["Writes"] = dbus.Array([], signature="s")
        properties["Replies"] = dbus.Array([], signature="s")  # "op:code", op in hex
    device.AddObject(char_path, CHAR, properties, methods, dbus_interface=dbusmock.MOCK_IFACE)
    return char_path


def wait_for(bus):
    import time
    for _ in range(100):
        try:
            bus.get_object("org.bluez", "/org/bluez").Introspect(dbus_interface="org.freedesktop.DBus.Introspectable")
            return
        except dbus.exceptions.DBusException:
            time.sleep(0.05)
    raise SystemExit("the BlueZ mock did not come up")


if __name__ == "__main__":
    main()
