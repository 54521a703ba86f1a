#!/usr/bin/python3
"""BlueZ on a private bus for the sensor tests: python-dbusmock's bluez5 template, an adapter, and one device per
argument (ADDRESS=KIND with KIND ftms, csc, power or hr, or several joined by "+") offering each service with a
notifying measurement.

Prints the bus address, then "ready", and then takes commands on standard input, answering "ok" to each:
  notify ADDRESS HEX     the device's (first) measurement notifies these bytes; ADDRESS/KIND names another
  disconnect ADDRESS     the device drops its connection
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

        print(address, flush=True)
        print("ready", flush=True)
        for line in sys.stdin:
            words = line.split()
            if not words:
                continue
            if words[0] == "quit":
                break
            path, char_path = characteristics[words[1]]
            if words[0] == "notify":
                value = dbus.Array(bytes.fromhex(words[2]), signature="y")
                bus.get_object("org.bluez", char_path).UpdateProperties(CHAR, {"Value": value}, dbus_interface=dbusmock.MOCK_IFACE)
            elif words[0] == "disconnect":
                dbus.Interface(bus.get_object("org.bluez", path), "org.bluez.Device1").Disconnect()
            print("ok", flush=True)
    finally:
        mock.terminate()
        daemon.terminate()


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
